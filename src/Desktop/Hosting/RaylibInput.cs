using System.Numerics;
using Raylib_cs;
using ZV.Platform;
using PadButton = ZV.Platform.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Moves raylib's input of the last frame into the world's input queue: keys through raylib's queue of
/// pressed keys (so a tap shorter than a frame still arrives as press and release), the mouse as pointer -1,
/// touches as pointers 0 and up, the mouse wheel, and gamepad buttons of every connected pad.
/// </summary>
public sealed class RaylibInput
{
    private const int MaxPads = 4;
    private const int MaxTouches = 10;

    private readonly HashSet<KeyboardKey> _heldKeys = new();
    private readonly Dictionary<PadButton, int> _padHoldCount = new();
    private readonly bool[,] _padHeld = new bool[MaxPads, 18];
    private readonly Dictionary<int, (int slot, Vector2 pos)> _touches = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly bool[] _slotUsed = new bool[MaxTouches];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _mouseDown;

    /// <summary>Window-to-render scale (HiDPI), applied to pointer positions.</summary>
    public Vector2 PointerScale { get; set; } = Vector2.One;

    public void Poll(InputState input)
    {
        PollKeys(input);
        PollMouse(input);
        PollTouches(input);
        PollPads(input);
    }

    private void PollKeys(InputState input)
    {
        // Text comes through the system's character input (keyboard layout and input methods applied).
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.QueueChar(ch);
        // The queue holds every key that went down since the last poll, even if it is already up again.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var rk = (KeyboardKey)code;
            var k = Map(rk);
            if (k == Key.None || !_heldKeys.Add(rk)) continue;
            input.QueueKeyDown(k);
        }
        if (_heldKeys.Count == 0) return;
        List<KeyboardKey>? released = null;
        foreach (var rk in _heldKeys)
            if (!Raylib.IsKeyDown(rk)) (released ??= new()).Add(rk);
        if (released == null) return;
        foreach (var rk in released)
        {
            _heldKeys.Remove(rk);
            input.QueueKeyUp(Map(rk));
        }
    }

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition() * PointerScale;
        if (pos != _lastMouse)
        {
            _lastMouse = pos;
            input.QueuePointerMove(-1, pos);
        }
        // Positive notches turn the wheel away from the player, as the input expects.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(pos, wheel);
        // raylib polls mouse buttons once per frame: a click shorter than a frame cannot be seen here.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down == _mouseDown) return;
        _mouseDown = down;
        if (down) input.QueuePointerDown(-1, pos);
        else input.QueuePointerUp(-1, pos);
    }

    private void PollTouches(InputState input)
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
                    input.QueuePointerMove(t.slot, pos);
                }
            }
            else
            {
                int slot = Array.IndexOf(_slotUsed, false);
                if (slot < 0) continue;
                _slotUsed[slot] = true;
                _touches[id] = (slot, pos);
                input.QueuePointerDown(slot, pos);
            }
        }
        if (_touches.Count == _seenTouches.Count) return;
        foreach (var (id, t) in _touches.ToArray())
        {
            if (_seenTouches.Contains(id)) continue;
            _touches.Remove(id);
            _slotUsed[t.slot] = false;
            input.QueuePointerUp(t.slot, t.pos);
        }
    }

    private void PollPads(InputState input)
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
                if (down && n == 1) input.QueueButtonDown(mapped);
                else if (!down && n == 0) input.QueueButtonUp(mapped);
            }
        }
    }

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
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.Digit0 + (k - KeyboardKey.Zero);
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.Keypad0 + (k - KeyboardKey.Kp0);
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12) return Key.F1 + (k - KeyboardKey.F1);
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
