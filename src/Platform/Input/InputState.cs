using System.Numerics;

namespace ZV.Platform;

/// <summary>
/// Keys and pointers of the current frame. The host queues raw events between frames; they are applied in
/// order at the start of the next frame, so a press and release inside one frame are both seen.
/// </summary>
public sealed class InputState
{
    private enum RawKind { KeyDown, KeyUp, PadDown, PadUp, PointerDown, PointerMove, PointerUp, Char }
    private readonly record struct Raw(RawKind Kind, int Code, int PointerId, Vector2 Pos);

    private readonly World _world;
    private readonly object _lock = new();
    private List<Raw> _incoming = new();
    private List<Raw> _processing = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<GamepadButton> _padHeld = new();
    private readonly HashSet<GamepadButton> _padDown = new();
    private readonly HashSet<GamepadButton> _padUp = new();
    // Wheel steps queue apart from keys and pointers; they are routed after them in the same frame.
    private List<(Vector2 pos, float notches)> _wheelIncoming = new();
    private List<(Vector2 pos, float notches)> _wheelProcessing = new();
    private readonly System.Text.StringBuilder _typed = new();

    internal InputState(World world)
    {
        _world = world;
        Events = new EventSystem(world);
        KeyMap = new KeyMap(this);
    }

    /// <summary>Pointer events on UI elements.</summary>
    public EventSystem Events { get; }
    /// <summary>Keys and gamepad buttons that act as fingers on UI elements.</summary>
    public KeyMap KeyMap { get; }
    public Vector2 MousePosition { get; private set; }
    /// <summary>Wheel notches of this frame, positive away from the player (towards the top of a list).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>
    /// While set (by a modal layer drawn over everything), keys and buttons read as idle and key-mapped fingers
    /// are lifted; the modal layer itself reads them through the Raw methods.
    /// </summary>
    public bool KeysBlocked
    {
        get => _keysBlocked;
        set
        {
            if (_keysBlocked == value) return;
            _keysBlocked = value;
            KeyMap.Suspended = value;
        }
    }
    private bool _keysBlocked;

    public bool GetKeyDown(Key k) => !_keysBlocked && _down.Contains(k);
    public bool GetKeyUp(Key k) => !_keysBlocked && _up.Contains(k);
    public bool GetKey(Key k) => !_keysBlocked && _held.Contains(k);
    public bool GetButtonDown(GamepadButton b) => !_keysBlocked && _padDown.Contains(b);
    public bool GetButtonUp(GamepadButton b) => !_keysBlocked && _padUp.Contains(b);
    public bool GetButton(GamepadButton b) => !_keysBlocked && _padHeld.Contains(b);
    public bool AnyKeyDown => !_keysBlocked && (_down.Count > 0 || _padDown.Count > 0);
    public bool GetKeyDownRaw(Key k) => _down.Contains(k);

    /// <summary>Marks a key press of this frame as handled: later readers in the frame no longer see it go down.</summary>
    public void Use(Key k) => _down.Remove(k);
    /// <summary>Marks a button press of this frame as handled.</summary>
    public void Use(GamepadButton b) => _padDown.Remove(b);
    /// <summary>Whether a binding of the key map turns this key into a finger on a target now (a fret during play).</summary>
    public bool IsMappedNow(Key k) => KeyMap.Drives(k);
    public bool IsMappedNow(GamepadButton b) => KeyMap.Drives(b);
    public bool GetKeyRaw(Key k) => _held.Contains(k);

    /// <summary>
    /// The text typed in this frame, in order: whole Unicode characters as the system's text input gives them
    /// (after the keyboard layout and any input method's composition), without control characters.
    /// </summary>
    public string TypedText { get; private set; } = "";
    public bool GetButtonDownRaw(GamepadButton b) => _padDown.Contains(b);

    // Host side: thread-safe queueing of raw events.
    public void QueueKeyDown(Key k) => Queue(new Raw(RawKind.KeyDown, (int)k, 0, default));
    public void QueueKeyUp(Key k) => Queue(new Raw(RawKind.KeyUp, (int)k, 0, default));
    public void QueueButtonDown(GamepadButton b) => Queue(new Raw(RawKind.PadDown, (int)b, 0, default));
    public void QueueButtonUp(GamepadButton b) => Queue(new Raw(RawKind.PadUp, (int)b, 0, default));
    /// <summary>Pointer ids: the mouse is -1, touches are 0 and up.</summary>
    public void QueuePointerDown(int pointerId, Vector2 screenPos) => Queue(new Raw(RawKind.PointerDown, 0, pointerId, screenPos));
    public void QueuePointerMove(int pointerId, Vector2 screenPos) => Queue(new Raw(RawKind.PointerMove, 0, pointerId, screenPos));
    public void QueuePointerUp(int pointerId, Vector2 screenPos) => Queue(new Raw(RawKind.PointerUp, 0, pointerId, screenPos));
    /// <summary>One typed character (a Unicode scalar value); control characters and non-characters are dropped.</summary>
    public void QueueChar(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        Queue(new Raw(RawKind.Char, codepoint, 0, default));
    }

    /// <summary>Each character of <paramref name="text"/> as typed (drive scripts and tests).</summary>
    public void QueueText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes()) QueueChar(rune.Value);
    }

    /// <summary>A mouse-wheel movement at a screen point, in notches (positive scrolls towards the top).</summary>
    public void QueueWheel(Vector2 screenPos, float notches)
    {
        if (!float.IsFinite(notches) || notches == 0) return;
        lock (_lock) _wheelIncoming.Add((screenPos, notches));
    }

    private void Queue(Raw r)
    {
        lock (_lock) _incoming.Add(r);
    }

    internal void BeginFrame()
    {
        lock (_lock) (_incoming, _processing) = (_processing, _incoming);
        for (int i = 0; i < _processing.Count; i++)
        {
            var r = _processing[i];
            switch (r.Kind)
            {
                case RawKind.KeyDown:
                {
                    var k = (Key)r.Code;
                    if (_held.Add(k)) { _down.Add(k); KeyMap.KeyPressed(k); }
                    break;
                }
                case RawKind.KeyUp:
                {
                    var k = (Key)r.Code;
                    if (_held.Remove(k)) { _up.Add(k); KeyMap.KeyReleased(k); }
                    break;
                }
                case RawKind.PadDown:
                {
                    var b = (GamepadButton)r.Code;
                    if (_padHeld.Add(b)) { _padDown.Add(b); KeyMap.ButtonPressed(b); }
                    break;
                }
                case RawKind.PadUp:
                {
                    var b = (GamepadButton)r.Code;
                    if (_padHeld.Remove(b)) { _padUp.Add(b); KeyMap.ButtonReleased(b); }
                    break;
                }
                case RawKind.PointerDown:
                    if (r.PointerId < 0) MousePosition = r.Pos;
                    Events.PointerDown(r.PointerId, r.Pos);
                    break;
                case RawKind.PointerMove:
                    if (r.PointerId < 0) MousePosition = r.Pos;
                    Events.PointerMove(r.PointerId, r.Pos);
                    break;
                case RawKind.PointerUp:
                    if (r.PointerId < 0) MousePosition = r.Pos;
                    Events.PointerUp(r.PointerId, r.Pos);
                    break;
                case RawKind.Char:
                    _typed.Append(char.ConvertFromUtf32(r.Code));
                    break;
            }
        }
        _processing.Clear();
        TypedText = _typed.ToString();
        _typed.Clear();
        ApplyWheel();
    }

    // After the keys and pointers of the frame: the wheel steps, routed to what is under each.
    private void ApplyWheel()
    {
        lock (_lock) (_wheelIncoming, _wheelProcessing) = (_wheelProcessing, _wheelIncoming);
        foreach (var (pos, notches) in _wheelProcessing)
        {
            MouseWheel += notches;
            Events.Scroll(pos, notches);
        }
        _wheelProcessing.Clear();
    }

    internal void EndFrame()
    {
        MouseWheel = 0;
        TypedText = "";
        _down.Clear();
        _up.Clear();
        _padDown.Clear();
        _padUp.Clear();
    }
}
