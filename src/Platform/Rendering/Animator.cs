/*
 * Drives tracked properties of objects from clips, one state at a time. Each Update scales the
 * frame time and calls Step, which enters the first clip if no state is set, tries the
 * transitions, moves the clock and fires the events passed, writes the track values, then tries
 * the transitions once more. Play, Rebind and taken transitions change the state and raise a
 * version number, which tells a running event loop to stop. Parameters and triggers only wait in
 * their tables until a transition test reads them. Add clips before the transitions that name
 * them.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using ZV.Platform.UI;

namespace ZV.Platform.Rendering;

/// <summary>
/// Plays named clips made in code as a small state machine: the first clip added is the default state;
/// transitions fire on triggers, integer/bool/float conditions and exit times. Events at set times call the
/// handlers registered by name, or else a parameterless method of that name on a component of this object.
/// Runs on game time, or on real time when <see cref="UseUnscaledTime"/> is set.
/// </summary>
[ExecutionOrder(5000)]
public sealed class Animator : Component
{
    /// <summary>
    /// Components of one track's target, looked up once by Bind so that applying a frame needs no
    /// searches. A track whose path found nothing keeps an entry with a null T.
    /// </summary>
    private sealed class Binding
    {
        public Transform? T;
        public RectTransform? Rect;
        public CanvasGroup? Group;
        public Graphic? Graphic;
        public Image? Image;
        public SpriteRenderer? Sprite;
        public Renderer? Renderer;
    }

    /// <summary>
    /// Shared by all animators and keyed by component type and event name. A null result is stored
    /// too, so a type without such a method is searched once rather than at each event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<AnimationClip> _clips = new();
    private readonly List<AnimatorTransition> _transitions = new();
    /// <summary>
    /// Filled when a clip is first applied and kept from then on, so objects added or renamed later
    /// are not looked up again for that clip.
    /// </summary>
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = new();
    private readonly Dictionary<string, List<Action>> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private AnimationClip? _state;
    private double _time;
    /// <summary>
    /// End of the span whose events have already been fired; Advance fires those later than this
    /// and up to the new time.
    /// </summary>
    private double _prevTime;
    /// <summary>
    /// Raised by Enter and Rebind. A state name would not do here, because restarting the same
    /// state must also stop an event loop in progress.
    /// </summary>
    private int _version;
    private bool _wasEnabledOnce;

    public float Speed { get; set; } = 1f;
    public string? CurrentClip { get; private set; }
    /// <summary>Advance on real time, so the animation runs while the game is paused (time scale 0).</summary>
    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    /// <summary>Seconds spent in the current state (grows past the length on looping clips).</summary>
    public float StateTime => (float)_time;
    /// <summary>
    /// Not wrapped for looping clips: 5 seconds into a 2 second loop gives 2.5. Having no state or
    /// a zero length gives 1, which avoids dividing by zero and lets an exit time of 1 pass at
    /// once.
    /// </summary>
    public float NormalizedTime => _state == null || _state.Length <= 0 ? 1f : (float)(_time / _state.Length);

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public Animator AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Names must be unique because transitions, Play and GetClip all identify a state by name
        // alone.
        if (GetClip(clip.Name) != null) throw new ArgumentException("Animator already has a clip named " + clip.Name);
        _clips.Add(clip);
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A transition from a state (null = any state) to another.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        // Checking both names here lets TryTransition use the result of GetClip without a null
        // test, as clips are not removed from the list.
        if (GetClip(to) == null) throw new ArgumentException("Unknown target state " + to);
        if (from != null && GetClip(from) == null) throw new ArgumentException("Unknown source state " + from);
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Registers a handler for the animation events of that name.</summary>
    public void AddEventHandler(string functionName, Action handler)
    {
        if (!_handlers.TryGetValue(functionName, out var l)) _handlers[functionName] = l = new List<Action>(1);
        l.Add(handler);
    }

    public void RemoveEventHandler(string functionName, Action handler)
    {
        if (_handlers.TryGetValue(functionName, out var l)) l.Remove(handler);
    }

    public bool IsInState(string clip) => _state?.Name == clip;

    /// <summary>Jumps to a state at a normalized time (0 = its start).</summary>
    public void Play(string clip) => Play(clip, 0f);

    public void Play(string clip, float normalizedTime)
    {
        var c = GetClip(clip);
        if (c == null)
        {
            World.Log.Error($"Animator on '{Name}': state could not be found: {clip}");
            return;
        }
        Enter(c, normalizedTime);
        // Shows the new pose without waiting for the next Step. Events at the entry time are not
        // fired here; they wait for that Step.
        Apply();
    }

    /// <summary>Back to the default state with no pending triggers.</summary>
    public void Rebind()
    {
        // Integers, floats and bools keep their values; only triggers are dropped. With no state
        // set, the next Step enters the first clip, so the pose stays as it is until then.
        _triggers.Clear();
        _state = null;
        CurrentClip = null;
        _version++;
    }

    protected internal override void OnEnable()
    {
        // Re-enabled objects start over from the default state, as they would after being rebuilt.
        if (_wasEnabledOnce) Rebind();
        // The first enabling skips Rebind, so a Play call or trigger made before it is kept.
        _wasEnabledOnce = true;
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        // A negative speed counts as 0, so clips do not run backwards. Step still runs at speed 0,
        // so transitions are tested and tracked properties rewritten.
        Step(dt * MathF.Max(0f, Speed));
    }

    /// <summary>Advances the state machine by <paramref name="dt"/> seconds of animation time.</summary>
    public void Step(float dt)
    {
        if (_state == null)
        {
            if (_clips.Count == 0) return;
            Enter(_clips[0], 0f);
        }
        // Tested before time moves, so a trigger set since the last step takes effect now and the
        // new state receives this step's dt.
        TryTransition();
        // Right after Enter the previous time lies just below the current one, so events at the
        // entry time fire even when dt is 0.
        if (dt > 0 || _prevTime < _time) Advance(dt);
        // Show the frame reached before leaving by exit time, so a clip's last keys always land.
        Apply();
        if (TryTransition()) Apply();
    }

    private void Enter(AnimationClip c, float normalized)
    {
        _state = c;
        CurrentClip = c.Name;
        // A normalized time outside 0 to 1 is clamped; 0.5 on a 2 second clip starts at 1 second.
        _time = Math.Clamp(normalized, 0f, 1f) * c.Length;
        _prevTime = _time - 1e-6; // events at the entry time fire on the first step
        _version++;
    }

    private bool TryTransition()
    {
        // An event handler may have called Rebind during Advance, leaving no state by the time of
        // the second test in Step.
        if (_state == null) return false;
        // List order is priority: the first transition that passes every test wins, and at most
        // one is taken per call.
        foreach (var t in _transitions)
        {
            if (t.From != null && t.From != _state.Name) continue;
            // With CanTransitionToSelf left on, an any-state transition that has only conditions
            // restarts its target at each test for as long as they hold.
            if (t.From == null && !t.CanTransitionToSelf && t.To == _state.Name) continue;
            if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            // A transition with no trigger, exit time or condition does not fire; without this
            // line it would be taken at once.
            if (t.Trigger == null && !t.HasExitTime && t.Conditions.Count == 0) continue;
            if (!ConditionsHold(t)) continue;
            // The trigger is used up only when its transition is taken. If another test failed, it
            // stays pending for later steps.
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            Enter(GetClip(t.To)!, 0f);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        // All conditions must hold, and an empty list passes.
        foreach (var c in t.Conditions)
        {
            bool ok;
            if (_bools.ContainsKey(c.Parameter) && c.Mode is ConditionMode.If or ConditionMode.IfNot)
                ok = GetBool(c.Parameter) == (c.Mode == ConditionMode.If);
            else
            {
                // An integer of that name wins over a float. A parameter never set reads as 0, so
                // Less with threshold 1 holds for it.
                float v = _ints.TryGetValue(c.Parameter, out var i) ? i : GetFloat(c.Parameter);
                ok = c.Mode switch
                {
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    ConditionMode.Equals => v == c.Threshold,
                    ConditionMode.NotEqual => v != c.Threshold,
                    ConditionMode.If => GetBool(c.Parameter),
                    ConditionMode.IfNot => !GetBool(c.Parameter),
                    _ => false,
                };
            }
            if (!ok) return false;
        }
        return true;
    }

    private void Advance(float dt)
    {
        var clip = _state!;
        double len = clip.Length;
        double prev = _prevTime;
        double cur = _time + dt;
        // A clip that doesn't loop stops at its length, so its normalized time stays at or below 1
        // and an exit time above 1 is not reached.
        if (!clip.Loop && cur > len) cur = len;
        // Both times are stored before any event fires, so a handler that calls Play sets its own
        // times without having them overwritten here.
        _time = cur;
        _prevTime = cur;
        var events = clip.Events;
        if (events.Count == 0) return;
        int version = _version;
        if (!clip.Loop || len <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double et = events[i].Time;
                // The span excludes its start and includes its end, so an event at 0.5 fires in
                // the step from 0.4 to 0.5 and not in the one starting at 0.5.
                if (et > prev && et <= cur)
                {
                    Fire(events[i].FunctionName);
                    // The handler changed state, so the remaining events belong to a clip no
                    // longer playing.
                    if (_version != version) return;
                }
            }
            return;
        }
        long firstCycle = (long)Math.Floor(Math.Max(prev, 0) / len);
        // Limits the work when a huge step meets a very short loop. Events of cycles past the
        // limit are dropped, since the previous time has already moved on.
        long lastCycle = Math.Min((long)Math.Floor(cur / len), firstCycle + 1000);
        for (long c = firstCycle; c <= lastCycle; c++)
            for (int i = 0; i < events.Count; i++)
            {
                // Event times are shifted into each cycle. With length 2, an event at 0.5 and a
                // step from 1.8 to 2.6, cycles 0 and 1 are checked; 0.5 is too early and 2.5
                // fires.
                double et = c * len + events[i].Time;
                if (et > prev && et <= cur)
                {
                    Fire(events[i].FunctionName);
                    if (_version != version) return;
                }
            }
    }

    private void Fire(string name)
    {
        // Registered handlers replace the component lookup. A list emptied by RemoveEventHandler
        // counts as none, so the lookup is used again.
        if (_handlers.TryGetValue(name, out var list) && list.Count > 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                // Caught per handler, so one that throws doesn't keep the others from running or
                // break off the step.
                try { list[i](); }
                catch (Exception e) { World.Log.Error($"Exception in animation event {name} on '{Name}': {e}"); }
            }
            return;
        }
        var comps = GameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == this || c.IsDestroyed) continue;
            // Asking for an empty parameter list picks the parameterless overload where several
            // methods share the name.
            var m = MethodCache.GetOrAdd((c.GetType(), name), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { World.Log.Error($"Exception in animation event {name} on '{Name}': {e.InnerException}"); }
            // Only the first component with a matching method receives the event, even if that
            // method threw.
            return;
        }
        if (_reportedMissing.Add(name)) World.Log.Error($"Animation event '{name}' on '{Name}' has no receiver");
    }

    private void Apply()
    {
        var clip = _state;
        if (clip == null || clip.Tracks.Count == 0) return;
        if (!_bindings.TryGetValue(clip, out var binds)) _bindings[clip] = binds = Bind(clip);
        float len = clip.Length;
        float t = (float)_time;
        // Wraps only the time used for sampling: 5 seconds on a 2 second loop samples at 1, while
        // the state's own clock keeps growing.
        if (clip.Loop && len > 0) t %= len;
        else if (t > len) t = len;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            // Bindings match tracks by index, so a clip needs all its tracks before it is first
            // applied.
            var b = binds[i];
            if (b.T == null || b.T.GameObject.IsDestroyed) continue;
            ApplyValue(b, tracks[i].Property, tracks[i].Evaluate(t));
        }
    }

    private Binding[] Bind(AnimationClip clip)
    {
        var result = new Binding[clip.Tracks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            // Logged once per clip on this animator, because the result is cached; Apply then
            // skips the track.
            if (t == null) World.Log.Error($"Animator on '{Name}': clip {clip.Name} has no object at '{path}'");
            var go = t?.GameObject;
            result[i] = new Binding
            {
                T = t,
                Rect = go?.GetComponent<RectTransform>(),
                Group = go?.GetComponent<CanvasGroup>(),
                Graphic = go?.GetComponent<Graphic>(),
                Image = go?.GetComponent<Image>(),
                Sprite = go?.GetComponent<SpriteRenderer>(),
                Renderer = go?.GetComponent<Renderer>(),
            };
        }
        return result;
    }

    private static void ApplyValue(Binding b, AnimProperty p, float v)
    {
        var t = b.T!;
        switch (p)
        {
            case AnimProperty.LocalScale: t.LocalScale = new Vector3(v, v, v); break;
            case AnimProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimProperty.PositionX:
                if (b.Rect != null) b.Rect.AnchoredPosition = b.Rect.AnchoredPosition with { X = v };
                else t.LocalPosition = t.LocalPosition with { X = v };
                break;
            case AnimProperty.PositionY:
                if (b.Rect != null) b.Rect.AnchoredPosition = b.Rect.AnchoredPosition with { Y = v };
                else t.LocalPosition = t.LocalPosition with { Y = v };
                break;
            case AnimProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            // Replaces the whole local rotation, so any tilt around X or Y is lost.
            case AnimProperty.RotationZ: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
            case AnimProperty.Alpha:
                // Only the first kind present is changed, in the order group, graphic, sprite,
                // material.
                if (b.Group != null) b.Group.Alpha = v;
                else if (b.Graphic != null) b.Graphic.Color = b.Graphic.Color.WithAlpha(v);
                else if (b.Sprite != null) b.Sprite.Color = b.Sprite.Color.WithAlpha(v);
                else if (b.Renderer?.Material is { } m)
                {
                    var prop = m.HasColor("_TintColor") ? "_TintColor" : "_Color";
                    m.SetColor(prop, m.GetColor(prop).WithAlpha(v));
                }
                break;
            case AnimProperty.ColorR: SetChannel(b, 0, v); break;
            case AnimProperty.ColorG: SetChannel(b, 1, v); break;
            case AnimProperty.ColorB: SetChannel(b, 2, v); break;
            case AnimProperty.FillAmount: if (b.Image != null) b.Image.FillAmount = v; break;
            case AnimProperty.Active: t.GameObject.SetActive(v >= 0.5f); break;
            case AnimProperty.SizeX: if (b.Rect != null) b.Rect.SizeDelta = b.Rect.SizeDelta with { X = v }; break;
            case AnimProperty.SizeY: if (b.Rect != null) b.Rect.SizeDelta = b.Rect.SizeDelta with { Y = v }; break;
        }
    }

    /// <summary>
    /// Sets one channel, 0 red, 1 green and 2 blue, and keeps the others, so separate tracks can
    /// drive them. A target with neither graphic nor sprite is left unchanged.
    /// </summary>
    private static void SetChannel(Binding b, int ch, float v)
    {
        static Color With(Color c, int ch, float v) { if (ch == 0) c.r = v; else if (ch == 1) c.g = v; else c.b = v; return c; }
        if (b.Graphic != null) b.Graphic.Color = With(b.Graphic.Color, ch, v);
        else if (b.Sprite != null) b.Sprite.Color = With(b.Sprite.Color, ch, v);
    }
}
