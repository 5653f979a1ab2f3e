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

    public void OnPointerEnter(PointerEventData e)
    {
        var d = UI?.ButtonPressEnter(lane);
        _enterTook = d != null && e.PressTarget == null ? e : null;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_enterTook == e)
        {
            _enterTook = null;
            return;
        }
        UI?.ButtonPressDown(lane);
    }

    public void OnPointerUp(PointerEventData e) => UI?.ButtonPressUp(lane);

    public void OnPointerExit(PointerEventData e) => UI?.ButtonPressLeave(lane);
}
