using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>
/// A one-line text box: a click focuses it and puts the caret there; typed text (the system's character
/// input, so any keyboard layout and input method) goes in at the caret or over the selection; Backspace,
/// Delete, Left and Right (with Shift to select), Home, End and Ctrl+A edit; Enter, Escape or Tab leave it.
/// While focused, the keys are its own: the screen's key bindings read as idle. It shows its text in
/// <see cref="TextGraphic"/>, a placeholder while empty and unfocused, the selection behind the text and a
/// blinking caret, placed with the host's text measurer.
/// </summary>
public sealed class TextField : Component, IPointerDownHandler
{
    private bool _blockedKeys;
    private float _blink;

    public TextEditState State { get; } = new(100);
    /// <summary>The text element showing the text (left aligned, one line).</summary>
    public TextGraphic? TextGraphic { get; set; }
    /// <summary>Shown (dimmed) while the field is empty and not focused.</summary>
    public string Placeholder { get; set; } = "";
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1f, 1f, 1f, 0.45f);
    public Image? Caret { get; set; }
    public Image? Selection { get; set; }
    /// <summary>Space between the field's left edge and its text, in canvas units.</summary>
    public float Padding { get; set; } = 16f;

    public bool IsFocused { get; private set; }
    public string Text => State.Text;
    /// <summary>Raised with the new text whenever an edit changes it.</summary>
    public event Action<string>? Changed;
    /// <summary>Raised when the field takes or loses the keys.</summary>
    public event Action<bool>? FocusChanged;

    public void SetText(string text)
    {
        string old = State.Text;
        State.SetText(text);
        Refresh();
        if (old != State.Text) Changed?.Invoke(State.Text);
    }

    public void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        _blink = 0;
        // A modal layer that blocked the keys already keeps them; only a block set here is lifted again.
        if (!World.Input.KeysBlocked) { World.Input.KeysBlocked = true; _blockedKeys = true; }
        Refresh();
        FocusChanged?.Invoke(true);
    }

    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (_blockedKeys) World.Input.KeysBlocked = false;
        _blockedKeys = false;
        Refresh();
        FocusChanged?.Invoke(false);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Focus();
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        float x = canvas.ScreenToCanvas(e.Position).X - rt.CanvasRect.X - Padding;
        // The caret goes to the nearest boundary between characters.
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (int b in Boundaries(State.Text))
        {
            float d = MathF.Abs(Measure(State.Text[..b]) - x);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        State.SetText(State.Text);
        while (State.Caret > best) State.Move(-1, false);
        Refresh();
    }

    private static IEnumerable<int> Boundaries(string text)
    {
        foreach (int b in System.Globalization.StringInfo.ParseCombiningCharacters(text)) yield return b;
        yield return text.Length;
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = World.Input;
        string before = State.Text;
        bool shift = input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift);
        bool control = input.GetKeyRaw(Key.LeftControl) || input.GetKeyRaw(Key.RightControl);
        if (control && input.GetKeyDownRaw(Key.A)) State.SelectAll();
        if (input.GetKeyDownRaw(Key.Backspace)) State.Backspace();
        if (input.GetKeyDownRaw(Key.Delete)) State.Delete();
        if (input.GetKeyDownRaw(Key.Left)) State.Move(-1, shift);
        if (input.GetKeyDownRaw(Key.Right)) State.Move(+1, shift);
        if (input.GetKeyDownRaw(Key.Home)) State.Home(shift);
        if (input.GetKeyDownRaw(Key.End)) State.End(shift);
        if (!control) State.Insert(input.TypedText);
        bool acted = input.TypedText.Length > 0 || State.Text != before || shift || control
                     || input.GetKeyDownRaw(Key.Left) || input.GetKeyDownRaw(Key.Right) || input.GetKeyDownRaw(Key.Home) || input.GetKeyDownRaw(Key.End);
        _blink = acted ? 0 : _blink + Clock.UnscaledDeltaTime;
        if (input.GetKeyDownRaw(Key.Enter) || input.GetKeyDownRaw(Key.Escape) || input.GetKeyDownRaw(Key.Tab))
        {
            Blur();
            // The key that ended the typing does nothing else (the key focus must not press a button with it).
            foreach (var k in new[] { Key.Enter, Key.Escape, Key.Tab }) input.Use(k);
        }
        Refresh();
        if (State.Text != before) Changed?.Invoke(State.Text);
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable() => Blur();

    private float Measure(string s)
    {
        var g = TextGraphic;
        float size = g?.FontSize ?? 36f;
        if (s.Length == 0) return 0;
        var m = World.Services.Get<ITextMeasurer>();
        var font = g is Text t ? t.Font : g is RichText r ? r.Font : null;
        return m?.Width(s, font, g?.Bold ?? false, size) ?? s.Length * size * 0.55f;
    }

    private void Refresh()
    {
        var g = TextGraphic;
        if (g != null)
        {
            bool empty = State.Text.Length == 0;
            g.Text = empty && !IsFocused ? Placeholder : State.Text;
            g.Color = empty && !IsFocused ? PlaceholderColor : TextColor;
        }
        float h = GetComponent<RectTransform>()?.Rect.Height ?? 60f;
        float lineHeight = (g?.FontSize ?? 36f) * 1.2f;
        if (Caret != null)
        {
            // Blinks at 1 Hz, shown at once after every key.
            bool on = IsFocused && _blink % 1f < 0.6f;
            Caret.GameObject.SetActive(on);
            if (on)
                Caret.GetComponent<RectTransform>()?.Place(new Vector2(0, 0.5f), new Vector2(Padding + Measure(State.Text[..State.Caret]), 0),
                    new Vector2(3, MathF.Min(h - 8, lineHeight)), new Vector2(0.5f, 0.5f));
        }
        if (Selection != null)
        {
            bool any = IsFocused && State.HasSelection;
            Selection.GameObject.SetActive(any);
            if (any)
            {
                float x0 = Measure(State.Text[..State.SelectionStart]), x1 = Measure(State.Text[..State.SelectionEnd]);
                Selection.GetComponent<RectTransform>()?.Place(new Vector2(0, 0.5f), new Vector2(Padding + x0, 0),
                    new Vector2(x1 - x0, MathF.Min(h - 8, lineHeight)), new Vector2(0, 0.5f));
            }
        }
    }
}
