namespace ZV.Platform;

/// <summary>
/// Lets keys and gamepad buttons act as fingers on a row of UI targets (for example fret buttons).
/// A binding press is a finger pressing its target. Pressing the key of a neighbour while a finger is held
/// slides that finger onto the neighbour (exit the old target, enter the new); releasing the newer key slides
/// back while the older one is still held; releasing every key of a finger lifts it.
/// </summary>
public sealed class KeyMap
{
    private sealed class Finger
    {
        public PointerEventData Event = null!;
        public readonly List<int> Slots = new(); // held slots, oldest first; the last one is where the finger is
    }

    private readonly InputState _input;
    private readonly List<GameObject?> _row = new();
    private readonly Dictionary<Key, int> _keys = new();
    private readonly Dictionary<GamepadButton, int> _pad = new();
    private readonly List<Finger> _fingers = new();
    private readonly Stack<Finger> _freeFingers = new();
    private int _nextFingerId = 1000;

    internal KeyMap(InputState input) { _input = input; }

    /// <summary>Sets the row of targets; adjacent indexes are neighbours. Releases any held fingers.</summary>
    public void SetRow(IReadOnlyList<GameObject?> targets)
    {
        ReleaseAll();
        _row.Clear();
        _row.AddRange(targets);
    }

    public void ClearRow()
    {
        ReleaseAll();
        _row.Clear();
    }

    public void Bind(Key key, int slot) => _keys[key] = slot;
    public void Bind(GamepadButton button, int slot) => _pad[button] = slot;
    public void Unbind(Key key) => _keys.Remove(key);
    public void ClearBindings()
    {
        ReleaseAll();
        _keys.Clear();
        _pad.Clear();
    }

    public IReadOnlyDictionary<Key, int> KeyBindings => _keys;
    /// <summary>Whether a row of targets is set (play is on).</summary>
    public bool HasRow => _row.Count > 0;

    /// <summary>Whether a press of the key reaches a target now (bound, a target in its slot, not suspended).</summary>
    public bool Drives(Key k) => !_suspended && _keys.TryGetValue(k, out var slot) && Target(slot) is { IsDestroyed: false };
    public bool Drives(GamepadButton b) => !_suspended && _pad.TryGetValue(b, out var slot) && Target(slot) is { IsDestroyed: false };

    /// <summary>While suspended, presses are ignored; suspending lifts every held finger.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            _suspended = value;
            if (value) ReleaseAll();
        }
    }
    private bool _suspended;

    internal void KeyPressed(Key k, double time)
    {
        if (_keys.TryGetValue(k, out var slot)) Press(slot, time);
    }

    internal void KeyReleased(Key k, double time)
    {
        if (_keys.TryGetValue(k, out var slot)) Release(slot, time);
    }

    internal void ButtonPressed(GamepadButton b, double time)
    {
        if (_pad.TryGetValue(b, out var slot)) Press(slot, time);
    }

    internal void ButtonReleased(GamepadButton b, double time)
    {
        if (_pad.TryGetValue(b, out var slot)) Release(slot, time);
    }

    private GameObject? Target(int slot) => slot >= 0 && slot < _row.Count ? _row[slot] : null;

    private void Press(int slot, double time)
    {
        if (_suspended) return;
        var target = Target(slot);
        if (target == null || target.IsDestroyed) return;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var at = f.Slots[^1];
            if (Math.Abs(at - slot) == 1)
            {
                f.Slots.Add(slot);
                _input.Events.KeyFingerSlide(f.Event, target, time);
                return;
            }
        }
        var finger = _freeFingers.Count > 0 ? _freeFingers.Pop() : new Finger();
        finger.Slots.Add(slot);
        _fingers.Add(finger);
        finger.Event = _input.Events.KeyFingerDown(_nextFingerId++, target, time);
    }

    private void Lift(Finger f, double time)
    {
        var e = f.Event;
        if (e == null) return; // lifted already, from inside a handler of this lift
        f.Event = null!;
        _input.Events.KeyFingerUp(e, time);
        f.Slots.Clear();
        if (_freeFingers.Count < 16) _freeFingers.Push(f);
    }

    private void Release(int slot, double time)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var idx = f.Slots.LastIndexOf(slot);
            if (idx < 0) continue;
            var wasCurrent = idx == f.Slots.Count - 1;
            f.Slots.RemoveAt(idx);
            if (f.Slots.Count == 0)
            {
                _fingers.RemoveAt(i);
                Lift(f, time);
            }
            else if (wasCurrent)
            {
                var back = Target(f.Slots[^1]);
                if (back != null) _input.Events.KeyFingerSlide(f.Event, back, time);
            }
            return;
        }
    }

    private void ReleaseAll()
    {
        if (_fingers.Count == 0) return;
        double time = _input.EventTime;
        foreach (var f in _fingers.ToArray()) Lift(f, time);
        _fingers.Clear();
    }
}
