using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>Keeps at most one of its toggles on: switching one on switches the others off first.</summary>
public sealed class SongToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    private readonly Dictionary<Toggle, Action<bool>> _handlers = new();

    public void Register(Toggle t)
    {
        if (_handlers.ContainsKey(t)) return;
        Action<bool> h = on => { if (on) NotifyOn(t); };
        _handlers[t] = h;
        _toggles.Add(t);
        // Before the item's own listener: the old selection is released before the new one starts.
        t.OnValueChanged.AddListener(h);
    }

    public void Unregister(Toggle t)
    {
        if (_handlers.Remove(t, out var h)) t.OnValueChanged.RemoveListener(h);
        _toggles.Remove(t);
    }

    /// <summary>True while one toggle takes over from another: the only time a toggle of the group goes off.</summary>
    public bool IsSwitching { get; private set; }

    private void NotifyOn(Toggle on)
    {
        IsSwitching = true;
        try
        {
            foreach (var t in _toggles.ToList())
                if (t != on && t.IsOn) t.IsOn = false;
        }
        finally { IsSwitching = false; }
    }
}
