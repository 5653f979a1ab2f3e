using System.Numerics;
using Raylib_cs;
using ZV.Platform;
using PadButton = ZV.Platform.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Moves raylib's input since the last poll into the world's input queue, each event stamped with the time of
/// the poll that read it: keys through raylib's queue of pressed keys (so a tap shorter than a poll still
/// arrives as press and release), the mouse as pointer -1, touches as pointers 0 and up, the mouse wheel, and
/// gamepad buttons of every connected pad. The window loop polls many times a frame; nothing here allocates per event.
/// </summary>
public sealed class RaylibInput
{
    private readonly List<KeyboardKey> _released = new(8);
    private readonly List<int> _gone = new(MaxTouches);
    private readonly bool[] _hostKeys = new bool[2];
    private const int MaxPads = 4;
    private const int MaxTouches = 10;

    /// <summary>
    /// Holds raylib's own key codes, because the release check has to ask raylib about them; they
    /// are mapped again when the release is queued.
    /// </summary>
    private readonly HashSet<KeyboardKey> _heldKeys = new();
    /// <summary>
    /// How many pads hold each mapped button at the moment.
    /// </summary>
    private readonly Dictionary<PadButton, int> _padHoldCount = new();
    /// <summary>
    /// Last known state by pad and raylib button number; 18 columns cover the numbers 1 to 17 that
    /// PollPads walks.
    /// </summary>
    private readonly bool[,] _padHeld = new bool[MaxPads, 18];
    /// <summary>
    /// Keyed by raylib's touch id. The slot is the pointer number the world sees, and pos is the
    /// last position sent.
    /// </summary>
    private readonly Dictionary<int, (int slot, Vector2 pos)> _touches = new();
    /// <summary>
    /// Refilled in each poll; a field only so that the set is reused.
    /// </summary>
    private readonly HashSet<int> _seenTouches = new();
    private readonly bool[] _slotUsed = new bool[MaxTouches];
    /// <summary>
    /// NaN equals nothing, so the first poll always sends the mouse position.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _mouseDown;

    /// <summary>When a key press just read actually came (real-time seconds), if something timed it more closely than the poll; null: the poll's time.</summary>
    public Func<double?>? PressTime { get; set; }

    /// <summary>Window-to-render scale (HiDPI), applied to pointer positions.</summary>
    public Vector2 PointerScale { get; set; } = Vector2.One;

    /// <summary>Reads what raylib's last event poll took, stamped <paramref name="time"/> (the world's real-time seconds).</summary>
    public void Poll(InputState input, double time)
    {
        PollKeys(input, time);
        PollMouse(input, time);
        PollTouches(input, time);
        PollPads(input, time);
    }

    /// <summary>Whether the window's own key (F11 full screen, F3 frame times) went down since the last ask.</summary>
    public bool TakeHostKey(KeyboardKey k)
    {
        int i = k == KeyboardKey.F11 ? 0 : k == KeyboardKey.F3 ? 1 : -1;
        if (i < 0 || !_hostKeys[i]) return false;
        _hostKeys[i] = false;
        return true;
    }

    private void PollKeys(InputState input, double time)
    {
        // Text comes through the system's character input (keyboard layout and input methods applied).
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.QueueChar(ch);
        // The queue holds every key that went down since the last poll, even if it is already up again.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var rk = (KeyboardKey)code;
            // Every press takes its twin's time, mapped or not, so the pairs stay in step.
            double at = PressTime?.Invoke() is double t && t <= time ? t : time;
            if (rk == KeyboardKey.F11) _hostKeys[0] = true;
            else if (rk == KeyboardKey.F3) _hostKeys[1] = true;
            var k = Map(rk);
            if (k == Key.None || !_heldKeys.Add(rk)) continue;
            input.QueueKeyDown(k, at);
        }
        if (_heldKeys.Count == 0) return;
        foreach (var rk in _heldKeys)
            if (!Raylib.IsKeyDown(rk)) _released.Add(rk);
        if (_released.Count == 0) return;
        foreach (var rk in _released)
        {
            _heldKeys.Remove(rk);
            input.QueueKeyUp(Map(rk), time);
        }
        _released.Clear();
    }

    private void PollMouse(InputState input, double time)
    {
        var pos = Raylib.GetMousePosition() * PointerScale;
        if (pos != _lastMouse)
        {
            _lastMouse = pos;
            input.QueuePointerMove(-1, pos, time);
        }
        // Positive notches turn the wheel away from the player, as the input expects; raylib resets the move at
        // each event poll, so every poll reads only its own.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(pos, wheel);
        // raylib reads mouse buttons as states at each poll: a click shorter than a poll cannot be seen here.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down == _mouseDown) return;
        _mouseDown = down;
        if (down) input.QueuePointerDown(-1, pos, time);
        else input.QueuePointerUp(-1, pos, time);
    }

    private void PollTouches(InputState input, double time)
    {
        // GLFW reports no touches (touch screens reach it as the mouse); other raylib back ends do.
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        _seenTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i) * PointerScale;
            _seenTouches.Add(id);
            if (_touches.TryGetValue(id, out var t))
            {
                if (t.pos != pos)
                {
                    _touches[id] = (t.slot, pos);
                    input.QueuePointerMove(t.slot, pos, time);
                }
            }
            else
            {
                int slot = Array.IndexOf(_slotUsed, false);
                if (slot < 0) continue;
                _slotUsed[slot] = true;
                _touches[id] = (slot, pos);
                input.QueuePointerDown(slot, pos, time);
            }
        }
        if (_touches.Count == _seenTouches.Count) return;
        foreach (var id in _touches.Keys)
            if (!_seenTouches.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var t = _touches[id];
            _touches.Remove(id);
            _slotUsed[t.slot] = false;
            input.QueuePointerUp(t.slot, t.pos, time);
        }
        _gone.Clear();
    }

    private void PollPads(InputState input, double time)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            for (int b = 1; b < 18; b++)
            {
                var mapped = Map((RlPad)b);
                if (mapped == PadButton.None) continue;
                bool down = available && Raylib.IsGamepadButtonDown(pad, (RlPad)b);
                if (down == _padHeld[pad, b]) continue;
                _padHeld[pad, b] = down;
                // Two pads may hold the same button; it is up only when both let go.
                _padHoldCount.TryGetValue(mapped, out var n);
                n += down ? 1 : -1;
                _padHoldCount[mapped] = n;
                if (down && n == 1) input.QueueButtonDown(mapped, time);
                else if (!down && n == 0) input.QueueButtonUp(mapped, time);
            }
        }
    }

    /// <summary>
    /// Face buttons are matched by position, not by the label printed on the pad. Buttons not
    /// listed give None, and PollPads skips them.
    /// </summary>
    public static PadButton Map(RlPad b) => b switch
    {
        RlPad.RightFaceDown => PadButton.FaceDown,
        RlPad.RightFaceRight => PadButton.FaceRight,
        RlPad.RightFaceLeft => PadButton.FaceLeft,
        RlPad.RightFaceUp => PadButton.FaceUp,
        RlPad.LeftFaceUp => PadButton.DpadUp,
        RlPad.LeftFaceDown => PadButton.DpadDown,
        RlPad.LeftFaceLeft => PadButton.DpadLeft,
        RlPad.LeftFaceRight => PadButton.DpadRight,
        RlPad.LeftTrigger1 => PadButton.LeftShoulder,
        RlPad.RightTrigger1 => PadButton.RightShoulder,
        RlPad.LeftTrigger2 => PadButton.LeftTrigger,
        RlPad.RightTrigger2 => PadButton.RightTrigger,
        RlPad.MiddleLeft => PadButton.Select,
        RlPad.MiddleRight => PadButton.Start,
        RlPad.LeftThumb => PadButton.LeftStick,
        RlPad.RightThumb => PadButton.RightStick,
        _ => PadButton.None,
    };

    public static Key Map(KeyboardKey k)
    {
        // These ranges map by offset, C being A + 2, so they rely on both enums keeping letters,
        // digits, keypad digits and function keys in unbroken order.
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.Digit0 + (k - KeyboardKey.Zero);
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.Keypad0 + (k - KeyboardKey.Kp0);
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12) return Key.F1 + (k - KeyboardKey.F1);
        // Some keypad keys share the result of their main keyboard twin, such as KpEnter and
        // Enter. Anything not listed becomes None, which PollKeys ignores.
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Insert => Key.Insert,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.RightShift => Key.RightShift,
            KeyboardKey.LeftControl => Key.LeftControl,
            KeyboardKey.RightControl => Key.RightControl,
            KeyboardKey.LeftAlt => Key.LeftAlt,
            KeyboardKey.RightAlt => Key.RightAlt,
            KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
            KeyboardKey.Equal => Key.Equal,
            KeyboardKey.Comma => Key.Comma,
            KeyboardKey.Period or KeyboardKey.KpDecimal => Key.Period,
            KeyboardKey.Slash or KeyboardKey.KpDivide => Key.Slash,
            KeyboardKey.Semicolon => Key.Semicolon,
            KeyboardKey.Apostrophe => Key.Apostrophe,
            KeyboardKey.LeftBracket => Key.LeftBracket,
            KeyboardKey.RightBracket => Key.RightBracket,
            KeyboardKey.Backslash => Key.Backslash,
            KeyboardKey.Grave => Key.Grave,
            _ => Key.None,
        };
    }
}
