using System.Numerics;

namespace ZV.Platform;

public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>The object that received the press of this pointer.</summary>
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The object the pointer is over now.</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>True for events made by a key or gamepad binding rather than a real pointer.</summary>
    public bool FromKey { get; internal set; }
    /// <summary>When the event being handled was read (real-time seconds of the world's clock, see <see cref="InputState.EventTime"/>).</summary>
    public double Time { get; internal set; }

    internal bool Pooled;

    internal void Clear()
    {
        PointerId = 0;
        Position = default;
        PressTarget = null;
        Hovered = null;
        FromKey = false;
        Time = 0;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Finds the topmost UI object under a screen point; the UI kit registers one per canvas.</summary>
public interface IRaycaster
{
    /// <summary>Higher values are tested first (canvas sorting order).</summary>
    int SortOrder { get; }
    bool IsActive { get; }
    GameObject? Raycast(Vector2 screenPos);
}

/// <summary>
/// Routes pointers to UI objects: every pointer behaves like a finger (enter and down on press, exit when it
/// leaves or lifts, up to the object that took the press). Handlers are found on the hit object or its parents.
/// Event records are reused once their pointer lifts, so routing a press allocates nothing.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<IRaycaster> _raycasters = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Stack<PointerEventData> _free = new();
    // One scratch list per nesting depth: a handler may raise events of its own.
    private readonly List<List<Component>> _scratch = new();
    private int _depth;

    internal EventSystem(World world) { _world = world; }

    public void AddRaycaster(IRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    public void RemoveRaycaster(IRaycaster r) => _raycasters.Remove(r);

    /// <summary>Pointers currently pressed, by id.</summary>
    public int PressedCount => _pointers.Count;

    public GameObject? Raycast(Vector2 pos)
    {
        IRaycaster? best = null;
        GameObject? hit = null;
        foreach (var r in _raycasters)
        {
            if (!r.IsActive) continue;
            if (best != null && r.SortOrder < best.SortOrder) continue;
            var h = r.Raycast(pos);
            if (h != null && (best == null || r.SortOrder >= best.SortOrder)) { best = r; hit = h; }
        }
        return hit;
    }

    private PointerEventData Rent(int id, double time)
    {
        var e = _free.Count > 0 ? _free.Pop() : new PointerEventData();
        e.Pooled = false;
        e.PointerId = id;
        e.Time = time;
        return e;
    }

    // Handlers may keep a record for comparison after the pointer lifts; it is reused only for a later press.
    private void Return(PointerEventData e)
    {
        // A handler that lifted the same finger again from inside its own lift returns it twice: pool it once.
        if (e.Pooled) return;
        e.Clear();
        e.Pooled = true;
        if (_free.Count < 32) _free.Push(e);
    }

    internal void PointerDown(int id, Vector2 pos) => PointerDown(id, pos, _world.Input.EventTime);
    internal void PointerMove(int id, Vector2 pos) => PointerMove(id, pos, _world.Input.EventTime);
    internal void PointerUp(int id, Vector2 pos) => PointerUp(id, pos, _world.Input.EventTime);

    internal void PointerDown(int id, Vector2 pos, double time)
    {
        if (_pointers.ContainsKey(id)) PointerUp(id, pos, time);
        var e = Rent(id, time);
        e.Position = pos;
        _pointers[id] = e;
        var hit = Raycast(pos);
        SetHover(e, hit);
        e.PressTarget = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerClickHandler>(hit) ?? hit;
        Send<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev));
    }

    internal void PointerMove(int id, Vector2 pos, double time)
    {
        if (!_pointers.TryGetValue(id, out var e)) return;
        e.Position = pos;
        e.Time = time;
        SetHover(e, Raycast(pos));
        if (e.PressTarget != null) Send<IDragHandler>(e.PressTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    internal void PointerUp(int id, Vector2 pos, double time)
    {
        if (!_pointers.Remove(id, out var e)) return;
        e.Position = pos;
        e.Time = time;
        var over = Raycast(pos);
        if (e.PressTarget != null)
        {
            Send<IPointerUpHandler>(e.PressTarget, e, static (h, ev) => h.OnPointerUp(ev));
            var clickTarget = Handler<IPointerClickHandler>(over);
            if (clickTarget != null && clickTarget == Handler<IPointerClickHandler>(e.PressTarget))
                Send<IPointerClickHandler>(clickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        }
        SetHover(e, null);
        Return(e);
    }

    /// <summary>The wheel handler under a screen point (the hit object or a parent), or null.</summary>
    public UI.IScrollHandler? ScrollTarget(Vector2 pos)
    {
        for (var t = Raycast(pos)?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.AllComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UI.IScrollHandler h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>Sends wheel notches to the handler under a screen point; false when nothing there scrolls.</summary>
    public bool Scroll(Vector2 pos, float notches)
    {
        var h = ScrollTarget(pos);
        if (h == null) return false;
        // One line per wheel event, kept out of the terminal.
        _world.Log.Debug($"wheel {notches.ToString(System.Globalization.CultureInfo.InvariantCulture)} over {((Component)h).GameObject.Name}");
        try { h.OnScroll(notches); }
        catch (Exception ex) { _world.Log.Error($"Exception in wheel handler of {h}: {ex}"); }
        return true;
    }

    // Key-driven fingers enter, press, slide and lift on given targets without ray casts.
    internal PointerEventData KeyFingerDown(int id, GameObject target, double time)
    {
        var e = Rent(id, time);
        e.FromKey = true;
        SetHover(e, target);
        e.PressTarget = target;
        Send<IPointerDownHandler>(target, e, static (h, ev) => h.OnPointerDown(ev));
        return e;
    }

    internal void KeyFingerSlide(PointerEventData e, GameObject target, double time)
    {
        e.Time = time;
        SetHover(e, target);
    }

    internal void KeyFingerUp(PointerEventData e, double time)
    {
        e.Time = time;
        if (e.PressTarget != null) Send<IPointerUpHandler>(e.PressTarget, e, static (h, ev) => h.OnPointerUp(ev));
        var clickTarget = Handler<IPointerClickHandler>(e.Hovered);
        if (clickTarget != null && clickTarget == Handler<IPointerClickHandler>(e.PressTarget))
            Send<IPointerClickHandler>(clickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        SetHover(e, null);
        Return(e);
    }

    private void SetHover(PointerEventData e, GameObject? target)
    {
        if (e.Hovered == target) return;
        var old = e.Hovered;
        e.Hovered = target;
        if (old != null && !old.IsDestroyed) SendAll<IPointerExitHandler>(old, e, static (h, ev) => h.OnPointerExit(ev));
        if (target != null) SendAll<IPointerEnterHandler>(target, e, static (h, ev) => h.OnPointerEnter(ev));
    }

    private static GameObject? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (HasActive<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasActive<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    private void Send<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = Handler<T>(go);
        if (target == null) return;
        Call(target, e, call);
    }

    // Enter and exit go to every handler on the path from the object to the root.
    private void SendAll<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent) Call(t.GameObject, e, call);
    }

    // Handlers may add or remove components: call over a copy, kept in a list reused per nesting depth.
    private void Call<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (_depth == _scratch.Count) _scratch.Add(new List<Component>(8));
        var list = _scratch[_depth++];
        try
        {
            foreach (var c in go.Components) list.Add(c);
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T h && list[i].IsActiveAndEnabled)
                {
                    try { call(h, e); }
                    catch (Exception ex) { _world.Log.Error($"Exception in pointer handler of {list[i]}: {ex}"); }
                }
        }
        finally
        {
            list.Clear();
            _depth--;
        }
    }
}
