namespace ZV.Game.Gameplay;

/// <summary>
/// Binds one fret button's pointer events to the input handlers with the button's lane. A finger landing on
/// a button enters it before it presses it: when that enter already took a chain member, the press that
/// follows is not also judged (it would find nothing else and count as a miss).
/// </summary>
public class FretButtonPointer : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int lane;
    public GameUIInput? input;
    private PointerEventData? _enterTook;

    private GameUIInput? UI => input ??= World.FindObjectOfType<GameUIInput>();

    // Each event is judged at the song time of the instant it was read.
    public void OnPointerEnter(PointerEventData e)
    {
        var ui = UI;
        var d = ui?.ButtonPressEnterAt(lane, ui.SongTimeOf(e.Time));
        _enterTook = d != null && e.PressTarget == null ? e : null;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_enterTook == e)
        {
            _enterTook = null;
            return;
        }
        var ui = UI;
        ui?.ButtonPressDownAt(lane, ui.SongTimeOf(e.Time));
    }

    public void OnPointerUp(PointerEventData e)
    {
        var ui = UI;
        ui?.ButtonPressUpAt(lane, ui.SongTimeOf(e.Time));
    }

    public void OnPointerExit(PointerEventData e)
    {
        var ui = UI;
        ui?.ButtonPressLeaveAt(lane, ui.SongTimeOf(e.Time));
    }
}
