using System.Numerics;

namespace ZV.Platform;

/// <summary>
/// Keys and pointers of the current frame. The host queues raw events between frames; they are applied in
/// order at the start of the next frame, so a press and release inside one frame are both seen. Every event
/// carries the time it was read (seconds on the world's real-time clock, <see cref="TimeState.RealtimeSinceStartupAsDouble"/>),
/// so a press can be judged at its own instant rather than at the frame's; an event queued without a time gets
/// the time of the frame that applies it.
/// </summary>
public sealed class InputState
{
    private enum RawKind { KeyDown, KeyUp, PadDown, PadUp, PointerDown, PointerMove, PointerUp, Char }
    private readonly record struct Raw(RawKind Kind, int Code, int PointerId, Vector2 Pos, double Time);

    private static readonly int KeySlots = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly int PadSlots = Enum.GetValues<GamepadButton>().Max(b => (int)b) + 1;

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
    private readonly double[] _keyDownTime = new double[KeySlots];
    private readonly double[] _keyUpTime = new double[KeySlots];
    private readonly double[] _padDownTime = new double[PadSlots];
    private readonly double[] _padUpTime = new double[PadSlots];

    internal InputState(World world)
    {
        _world = world;
        _incoming.EnsureCapacity(64);
        _processing.EnsureCapacity(64);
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

    /// <summary>When this frame's press of the key was read (real-time seconds), or NaN when it did not go down this frame.</summary>
    public double GetKeyDownTime(Key k) => GetKeyDown(k) ? _keyDownTime[(int)k] : double.NaN;
    /// <summary>When this frame's release of the key was read, or NaN.</summary>
    public double GetKeyUpTime(Key k) => GetKeyUp(k) ? _keyUpTime[(int)k] : double.NaN;
    public double GetButtonDownTime(GamepadButton b) => GetButtonDown(b) ? _padDownTime[(int)b] : double.NaN;
    public double GetButtonUpTime(GamepadButton b) => GetButtonUp(b) ? _padUpTime[(int)b] : double.NaN;

    /// <summary>
    /// The read time of the event whose handlers run now (pointer, key-finger and UI handlers called while the
    /// frame's events are applied); outside that, the frame's own time.
    /// </summary>
    public double EventTime => _applying ? _eventTime : _world.Time.RealtimeSinceStartupAsDouble;
    private double _eventTime;
    private bool _applying;

    /// <summary>Events queued and not applied yet (the host's poll loop and tests read it).</summary>
    public int PendingCount { get { lock (_lock) return _incoming.Count; } }

    // Host side: thread-safe queueing of raw events, each with the time it was read (real-time seconds of the
    // world's clock); without one, the event takes the time of the frame that applies it.
    public void QueueKeyDown(Key k) => QueueKeyDown(k, double.NaN);
    public void QueueKeyUp(Key k) => QueueKeyUp(k, double.NaN);
    public void QueueButtonDown(GamepadButton b) => QueueButtonDown(b, double.NaN);
    public void QueueButtonUp(GamepadButton b) => QueueButtonUp(b, double.NaN);
    /// <summary>Pointer ids: the mouse is -1, touches are 0 and up.</summary>
    public void QueuePointerDown(int pointerId, Vector2 screenPos) => QueuePointerDown(pointerId, screenPos, double.NaN);
    public void QueuePointerMove(int pointerId, Vector2 screenPos) => QueuePointerMove(pointerId, screenPos, double.NaN);
    public void QueuePointerUp(int pointerId, Vector2 screenPos) => QueuePointerUp(pointerId, screenPos, double.NaN);

    public void QueueKeyDown(Key k, double time) => Queue(new Raw(RawKind.KeyDown, (int)k, 0, default, time));
    public void QueueKeyUp(Key k, double time) => Queue(new Raw(RawKind.KeyUp, (int)k, 0, default, time));
    public void QueueButtonDown(GamepadButton b, double time) => Queue(new Raw(RawKind.PadDown, (int)b, 0, default, time));
    public void QueueButtonUp(GamepadButton b, double time) => Queue(new Raw(RawKind.PadUp, (int)b, 0, default, time));
    public void QueuePointerDown(int pointerId, Vector2 screenPos, double time) => Queue(new Raw(RawKind.PointerDown, 0, pointerId, screenPos, time));
    public void QueuePointerMove(int pointerId, Vector2 screenPos, double time) => Queue(new Raw(RawKind.PointerMove, 0, pointerId, screenPos, time));
    public void QueuePointerUp(int pointerId, Vector2 screenPos, double time) => Queue(new Raw(RawKind.PointerUp, 0, pointerId, screenPos, time));

    /// <summary>One typed character (a Unicode scalar value); control characters and non-characters are dropped.</summary>
    public void QueueChar(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        Queue(new Raw(RawKind.Char, codepoint, 0, default, double.NaN));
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
        double frameTime = _world.Time.RealtimeSinceStartupAsDouble;
        _applying = true;
        try
        {
            for (int i = 0; i < _processing.Count; i++) Apply(_processing[i], frameTime);
        }
        finally
        {
            _applying = false;
            _processing.Clear();
        }
        // Typed text is a string a frame, made only in frames that typed something.
        if (_typed.Length > 0)
        {
            TypedText = _typed.ToString();
            _typed.Clear();
        }
        else TypedText = "";
        ApplyWheel();
    }

    private void Apply(in Raw r, double frameTime)
    {
        // A stamp from the future (a clock mix-up) would judge a press before it happened: the frame's time is the latest.
        double t = double.IsFinite(r.Time) && r.Time <= frameTime ? r.Time : frameTime;
        _eventTime = t;
        switch (r.Kind)
        {
            case RawKind.KeyDown:
            {
                var k = (Key)r.Code;
                if ((uint)r.Code >= (uint)KeySlots) break;
                if (_held.Add(k)) { _down.Add(k); _keyDownTime[r.Code] = t; KeyMap.KeyPressed(k, t); }
                break;
            }
            case RawKind.KeyUp:
            {
                var k = (Key)r.Code;
                if ((uint)r.Code >= (uint)KeySlots) break;
                if (_held.Remove(k)) { _up.Add(k); _keyUpTime[r.Code] = t; KeyMap.KeyReleased(k, t); }
                break;
            }
            case RawKind.PadDown:
            {
                var b = (GamepadButton)r.Code;
                if ((uint)r.Code >= (uint)PadSlots) break;
                if (_padHeld.Add(b)) { _padDown.Add(b); _padDownTime[r.Code] = t; KeyMap.ButtonPressed(b, t); }
                break;
            }
            case RawKind.PadUp:
            {
                var b = (GamepadButton)r.Code;
                if ((uint)r.Code >= (uint)PadSlots) break;
                if (_padHeld.Remove(b)) { _padUp.Add(b); _padUpTime[r.Code] = t; KeyMap.ButtonReleased(b, t); }
                break;
            }
            case RawKind.PointerDown:
                if (r.PointerId < 0) MousePosition = r.Pos;
                Events.PointerDown(r.PointerId, r.Pos, t);
                break;
            case RawKind.PointerMove:
                if (r.PointerId < 0) MousePosition = r.Pos;
                Events.PointerMove(r.PointerId, r.Pos, t);
                break;
            case RawKind.PointerUp:
                if (r.PointerId < 0) MousePosition = r.Pos;
                Events.PointerUp(r.PointerId, r.Pos, t);
                break;
            case RawKind.Char:
                _typed.Append(char.ConvertFromUtf32(r.Code));
                break;
        }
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
