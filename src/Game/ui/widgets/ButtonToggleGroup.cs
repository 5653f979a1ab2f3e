namespace ZV.Game.UI;

/// <summary>
/// Limits how many of its toggles are on at once and remembers the order they were switched on in
/// (<see cref="selections"/>: 0 off, otherwise the rank, 1 the oldest).
/// </summary>
public class ButtonToggleGroup : Component
{
    public ButtonToggle[] buttons = Array.Empty<ButtonToggle>();
    public int maxToggled = 1;
    public int defaultButton;
    public int currentToggled;
    public int[] selections = Array.Empty<int>();
    /// <summary>At the limit, a new selection replaces the oldest instead of being refused.</summary>
    public bool SelectionReplaceable;

    protected override void Start()
    {
        foreach (var b in buttons) b.SetParent(this);
        selections = new int[buttons.Length];
        currentToggled = 0;
        if (buttons.Length == 0) return;
        if (defaultButton < 0 || defaultButton >= buttons.Length) defaultButton = 0;
        buttons[defaultButton].SwitchOn(true);
    }

    public bool CanToggle() => currentToggled < maxToggled || SelectionReplaceable;

    public void OnToggleOn(ButtonToggle button)
    {
        int index = IndexOf(button);
        EnsureSelections();
        if (selections[index] > 0) return; // already on: ranks stay as they are
        if (currentToggled >= maxToggled)
        {
            for (int i = 0; i < selections.Length; i++)
            {
                if (selections[i] <= 0) continue;
                selections[i]--;
                if (selections[i] == 0) buttons[i].SwitchOff(false);
            }
            selections[index] = currentToggled;
        }
        else
        {
            currentToggled++;
            selections[index] = currentToggled;
        }
    }

    public void OnToggleOff(ButtonToggle button)
    {
        int index = IndexOf(button);
        EnsureSelections();
        if (currentToggled == 0) return;
        int r = selections[index];
        if (r == 0) return; // not on: nothing to release
        selections[index] = 0;
        bool wasNewest = r == currentToggled;
        currentToggled--;
        if (!wasNewest)
            for (int i = 0; i < selections.Length; i++)
                if (selections[i] > r) selections[i]--;
    }

    public ButtonToggle[] GetButtons() => buttons;

    public ButtonToggle[] GetSelected()
    {
        EnsureSelections();
        var on = new List<(int rank, ButtonToggle b)>();
        for (int i = 0; i < buttons.Length; i++) if (selections[i] > 0) on.Add((selections[i], buttons[i]));
        on.Sort((a, b) => a.rank.CompareTo(b.rank));
        return on.Select(x => x.b).ToArray();
    }

    public bool IsSelected(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= buttons.Length) throw new ArgumentOutOfRangeException(nameof(buttonIndex), "Not button has the specified index.");
        EnsureSelections();
        return selections[buttonIndex] > 0;
    }

    private int IndexOf(ButtonToggle button)
    {
        int index = Array.IndexOf(buttons, button);
        if (index < 0) throw new ArgumentException("Passed ButtonToggle is not part of this ButtonToggleGroup.", nameof(button));
        return index;
    }

    // Callers may switch toggles before the group's first frame.
    private void EnsureSelections()
    {
        if (selections.Length != buttons.Length) Array.Resize(ref selections, buttons.Length);
    }
}
