/*
 * Decides when each component's hooks run and keeps the lists behind the per-frame passes. Adding,
 * enabling or activating leads to AwakeAndEnable, which runs Awake once, registers the per-frame
 * hooks, queues Start and calls OnEnable; Disable undoes the registration. Flags on the component
 * (Awoken, EnabledCalled, StartQueued, Started) make repeated calls harmless, which matters
 * because hooks can call back into this code. While suspended, activations are collected and then
 * replayed by the outermost Resume.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace ZV.Platform;

/// <summary>Drives Awake/OnEnable/Start/Update/LateUpdate/OnDisable/OnDestroy for a world.</summary>
internal sealed class Lifecycle(World world)
{
    private sealed record TypeHooks(bool HasUpdate, bool HasLateUpdate, int Order);

    /// <summary>
    /// Shared by all worlds, so reflection is needed only when a type is first seen.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeHooks> HooksByType = new();

    private readonly HookList _update = new();
    private readonly HookList _late = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private int _suspend;
    /// <summary>
    /// Grows with each registration and breaks ties between equal orders, so a component that is
    /// enabled again runs after its peers.
    /// </summary>
    private long _seq;

    public int UpdateCount => _update.Count;

    private static TypeHooks Hooks(Type t) => HooksByType.GetOrAdd(t, static type =>
    {
        static bool Overrides(Type type, string name)
        {
            // The lookup finds the most derived method, so a declaring type other than Component
            // means the hook was overridden. NonPublic is needed because the hooks are protected
            // internal.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        var order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return new TypeHooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), order);
    });

    internal static int OrderOf(Type t) => Hooks(t).Order;

    /// <summary>While suspended (a template or scene is being built) no hook runs.</summary>
    public void Suspend() => _suspend++;

    public void Resume()
    {
        // Suspensions nest; only the last Resume replays the deferred work.
        if (--_suspend > 0) return;
        while (_deferredObjects.Count > 0 || _deferredComps.Count > 0)
        {
            // Copied and cleared before any hook runs, since a hook may itself suspend and resume
            // and so refill and drain these lists.
            var objs = _deferredObjects.ToArray();
            var comps = _deferredComps.ToArray();
            _deferredObjects.Clear();
            _deferredComps.Clear();
            foreach (var o in objs) if (!o.IsDestroyed && o.ActiveInHierarchy) Activate(o);
            // State is checked again because the component may have been destroyed or its object
            // turned off since it was queued. One already enabled through its object above is
            // skipped by EnabledCalled.
            foreach (var c in comps) if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
        }
    }

    private readonly List<GameObject> _deferredObjects = new();
    private readonly List<Component> _deferredComps = new();

    public bool Suspended => _suspend > 0;

    public void OnComponentAdded(Component c)
    {
        // Queued even on an inactive object, because the object may be active by the time Resume
        // checks it.
        if (_suspend > 0) { _deferredComps.Add(c); return; }
        if (!c.GameObject.ActiveInHierarchy) return;
        AwakeAndEnable(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        // On an inactive object the new flag is simply stored; AwakeAndEnable reads it when the
        // object is activated.
        if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) { if (_suspend > 0) _deferredComps.Add(c); else AwakeAndEnable(c); }
        else Disable(c);
    }

    /// <summary>
    /// The caller passes the state from before the change. Only activation is deferred under
    /// suspension; deactivation is carried out at once.
    /// </summary>
    public void OnHierarchyActiveChanged(GameObject go, bool wasActive)
    {
        var now = go.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) { if (_suspend > 0) _deferredObjects.Add(go); else Activate(go); }
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        // Snapshot: hooks may add components or children. Pooled snapshots keep toggling objects garbage-free.
        var comps = SnapshotComponents(go, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                // An earlier component's hook may have destroyed this one or turned the object
                // off.
                if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
                AwakeAndEnable(c);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, true); }
        // Taken after the component hooks so that children they created are included; those
        // already enabled are passed over by their flags.
        var children = SnapshotChildren(go, out int nch);
        try
        {
            for (int i = 0; i < nch; i++)
                if (children[i].GameObject.ActiveSelf) Activate(children[i].GameObject);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, true); }
    }

    /// <summary>
    /// The rented array can be longer than asked for, so callers must stop at count. They return it
    /// with clearing on, so the pool does not keep components alive.
    /// </summary>
    private static Component[] SnapshotComponents(GameObject go, out int count)
    {
        count = go.Components.Count;
        var a = ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        go.Components.CopyTo(a);
        return a;
    }

    private static Transform[] SnapshotChildren(GameObject go, out int count)
    {
        var list = go.Transform.Children;
        count = list.Count;
        var a = ArrayPool<Transform>.Shared.Rent(Math.Max(1, count));
        for (int i = 0; i < count; i++) a[i] = list[i];
        return a;
    }

    private void Deactivate(GameObject go)
    {
        var comps = SnapshotComponents(go, out int nc);
        try
        {
            for (int i = 0; i < nc; i++) Disable(comps[i]);
        }
        finally { ArrayPool<Component>.Shared.Return(comps, true); }
        var children = SnapshotChildren(go, out int nch);
        try
        {
            // A child that is itself switched off was disabled with its subtree earlier.
            for (int i = 0; i < nch; i++)
                if (children[i].GameObject.ActiveSelf) Deactivate(children[i].GameObject);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, true); }
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call so that an Awake that toggles its own object is not run a second
            // time.
            c.Awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        // Awake has run by now even for a disabled component; the rest waits until it is enabled.
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        var hooks = Hooks(c.GetType());
        // Registered before OnEnable runs, so if that hook disables the component, Disable finds
        // the entries and removes them.
        if (hooks.HasUpdate) _update.Add(c, hooks.Order, ++_seq);
        if (hooks.HasLateUpdate) _late.Add(c, hooks.Order, ++_seq);
        // Stops a component toggled several times before its first frame from being queued twice.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Guard(c, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        // Cleared before OnDisable so that a nested disable returns at once.
        c.EnabledCalled = false;
        _update.Remove(c);
        _late.Remove(c);
        c.StopAllCoroutines();
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        c.IsDestroyed = true;
        // Catches tasks started by OnDisable, which ran while the component still counted as
        // active; from here on IsDestroyed makes StartCoroutine refuse.
        c.StopAllCoroutines();
        // OnDestroy is paired with Awake: a component that was never activated gets neither.
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.GameObject.Components.Remove(c);
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first are disabled together with the parent, then destroyed depth-first.
        foreach (var ch in go.Transform.Children.ToArray()) DestroyObject(ch.GameObject);
        // Runs after the children are gone. The copy is needed because DestroyComponent removes
        // entries from the list.
        foreach (var c in go.Components.ToArray()) DestroyComponent(c);
        go.IsDestroyed = true;
        var parent = go.Transform.Parent;
        if (parent != null) parent.RemoveChildInternal(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    /// <summary>Runs queued Start hooks, in execution order, until none are left.</summary>
    public void RunStarts()
    {
        // Components enabled by a Start hook are started in the next round of the same call. The
        // limit of 64 rounds ends an endless chain; what remains stays queued for the next call.
        for (int guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            // This sort is not stable, so components of equal order start in no guaranteed
            // sequence.
            if (_startBatch.Count > 1) _startBatch.Sort(static (a, b) => OrderOf(a.GetType()).CompareTo(OrderOf(b.GetType())));
            foreach (var c in _startBatch)
            {
                // Cleared before the check so that a component skipped as inactive can be queued
                // again when it is next enabled.
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    public void RunUpdates() => _update.Run(world, static c => c.Update(), "Update");
    public void RunLateUpdates() => _late.Run(world, static c => c.LateUpdate(), "LateUpdate");

    private void Guard(Component c, string hook, Action<Component> call)
    {
        // A throwing hook is logged and the lifecycle carries on. The flags are already set, so a
        // failed Awake or Start is not retried.
        try { call(c); }
        catch (Exception e) { world.Log.Error($"Exception in {hook} of {c}: {e}"); }
    }

    /// <summary>Ordered per-frame hook list; changes during a pass take effect on the next pass.</summary>
    private sealed class HookList
    {
        /// <summary>
        /// A removed entry stays in place with Alive false until Compact, so a component re-added
        /// meanwhile can have a dead entry and a live one.
        /// </summary>
        private struct Entry { public Component C; public int Order; public long Seq; public bool Alive; }

        private Entry[] _items = new Entry[64];
        private int _count;
        private readonly List<Entry> _pending = new();
        /// <summary>
        /// Used as a set of registered components, compared by reference; the stored value is not
        /// read.
        /// </summary>
        private readonly Dictionary<Component, int> _alive = new(ReferenceEqualityComparer.Instance);
        private bool _running, _dirty;

        public int Count => _alive.Count;

        public void Add(Component c, int order, long seq)
        {
            if (_alive.ContainsKey(c)) return;
            _alive[c] = 1;
            var e = new Entry { C = c, Order = order, Seq = seq, Alive = true };
            // Inserting during a pass would shift or reallocate the array that Run is walking, so
            // the entry waits until the pass ends.
            if (_running) _pending.Add(e); else Insert(e);
        }

        /// <summary>
        /// Works at once even during a pass: an entry not yet reached is skipped.
        /// </summary>
        public void Remove(Component c)
        {
            if (!_alive.Remove(c)) return;
            for (int i = 0; i < _pending.Count; i++)
                if (ReferenceEquals(_pending[i].C, c)) { _pending.RemoveAt(i); return; }
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(_items[i].C, c) && _items[i].Alive) { _items[i].Alive = false; _dirty = true; return; }
        }

        private void Insert(Entry e)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            int i = _count;
            // Keeps the array sorted by Order, then Seq. With orders [-10, 0, 50], a new 0 moves
            // only the 50 and lands at index 2, after the older 0.
            while (i > 0 && (_items[i - 1].Order > e.Order || (_items[i - 1].Order == e.Order && _items[i - 1].Seq > e.Seq)))
            {
                _items[i] = _items[i - 1];
                i--;
            }
            _items[i] = e;
            _count++;
        }

        public void Run(World world, Action<Component> call, string hook)
        {
            if (_dirty) Compact();
            _running = true;
            try
            {
                var profiler = world.Profiler;
                for (int i = 0; i < _count; i++)
                {
                    ref var e = ref _items[i];
                    if (!e.Alive) continue;
                    long t0 = 0, b0 = 0;
                    if (profiler != null) { t0 = System.Diagnostics.Stopwatch.GetTimestamp(); b0 = GC.GetAllocatedBytesForCurrentThread(); }
                    try { call(e.C); }
                    catch (Exception ex) { world.Log.Error($"Exception in {hook} of {e.C}: {ex}"); }
                    profiler?.Record(hook, e.C, System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
                }
            }
            finally { _running = false; }
            // Dead entries go first, then the additions held back during the pass are sorted in.
            if (_dirty) Compact();
            if (_pending.Count > 0)
            {
                foreach (var p in _pending) Insert(p);
                _pending.Clear();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int i = 0; i < _count; i++) if (_items[i].Alive) _items[w++] = _items[i];
            // Clears the freed tail so the array does not keep removed components alive.
            for (int i = w; i < _count; i++) _items[i] = default;
            _count = w;
            _dirty = false;
        }
    }
}
