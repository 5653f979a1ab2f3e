/*
 * Keeps a button's on/off state and its picture, and turns pointer clicks into switches and
 * callbacks. A click goes through OnClick, which may refuse it, then SwitchOn or SwitchOff, which
 * tell the group so that it can update its ranks. The group calls back SwitchOff(false) on a
 * toggle it displaces.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>An image toggle, optionally one of a group that limits how many may be on at once.</summary>
public class ButtonToggle : Component, IPointerClickHandler
{
    public Image? image;
    public Sprite? onImage;
    public Sprite? offImage;
    /// <summary>A click on a selected toggle switches it off.</summary>
    public bool Unselectable;
    public bool selected;
    public ButtonToggleGroup? parent;
    public Action onToggleAction = () => { };
    public Action<bool> onSwitchAction = _ => { };
    public UIEvent onClick = new();

    public bool IsSelected
    {
        get => selected;
        // Passes false so the group is not told: its count and ranks stay as they were.
        set { if (value) SwitchOn(false); else SwitchOff(false); }
    }

    public void SwitchOn(bool notifyParent)
    {
        if (image != null && image.Enabled) image.Sprite = onImage;
        if (notifyParent && parent != null) parent.OnToggleOn(this);
        // Runs while selected still holds its old value, so a callback reading IsSelected on a
        // first switch-on gets false.
        onToggleAction();
        selected = true;
    }

    public void SwitchOff(bool notifyParent)
    {
        if (image != null && image.Enabled) image.Sprite = offImage;
        if (notifyParent && parent != null) parent.OnToggleOff(this);
        selected = false;
    }

    public void SetParent(ButtonToggleGroup? group) => parent = group;

    public void SetOnToggle(Action callback) => onToggleAction = callback ?? (() => { });

    public void SetOnSwitch(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onSwitchAction = on => { callback(on); onClick.Invoke(); };
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        bool unselect = Unselectable && selected;
        // A full group that does not replace refuses the click before any callback runs; switching
        // off is still let through, since it frees a place.
        if (parent != null && parent.currentToggled >= parent.maxToggled && !parent.SelectionReplaceable && !unselect) return;
        if (unselect) SwitchOff(true);
        else if (!selected)
        {
            SwitchOn(true);
            onClick.Invoke();
        }
        onSwitchAction(selected);
    }
}
