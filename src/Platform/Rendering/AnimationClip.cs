namespace ZV.Platform.Rendering;

/// <summary>What a track drives on its target object.</summary>
public enum AnimProperty
{
    /// <summary>All three axes of the local scale.</summary>
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    /// <summary>The anchored position of a UI element, otherwise the local position.</summary>
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Local rotation around Z, degrees.</summary>
    RotationZ,
    /// <summary>A canvas group's alpha, else a graphic's, sprite's or material's colour alpha.</summary>
    Alpha,
    ColorR,
    ColorG,
    ColorB,
    /// <summary>An image's fill amount.</summary>
    FillAmount,
    /// <summary>The object's active flag (on at 0.5 and above).</summary>
    Active,
    /// <summary>A UI element's size delta.</summary>
    SizeX,
    SizeY,
}

/// <summary>How a track moves from a key to the next.</summary>
public enum Interpolation { Linear, Smooth, Step }

public readonly record struct Keyframe(float Time, float Value, Interpolation Interpolation = Interpolation.Linear);

/// <summary>A keyframed float on one property of an object found by path from the animator ("" = its own object).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimProperty property, Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Track keys must be in time order", nameof(keys));
        Path = path ?? "";
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }
    public float EndTime => Keys[^1].Time;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && t >= k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (t - a.Time) / span;
        switch (a.Interpolation)
        {
            case Interpolation.Step: return a.Value;
            case Interpolation.Smooth: u = u * u * (3 - 2 * u); break;
        }
        return a.Value + (b.Value - a.Value) * u;
    }
}

/// <summary>A named event raised when a clip's playback passes its time.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>A named animation made in code: tracks, events, a length and whether it loops.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name", nameof(name));
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float m = 0;
            foreach (var t in _tracks) m = MathF.Max(m, t.EndTime);
            foreach (var e in _events) m = MathF.Max(m, e.Time);
            return m;
        }
        set => _length = value < 0 ? 0 : value;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Track(string path, AnimProperty property, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>Track from (time, value) pairs with linear steps.</summary>
    public AnimationClip Track(string path, AnimProperty property, params (float time, float value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].value, property == AnimProperty.Active ? Interpolation.Step : Interpolation.Linear);
        return Track(path, property, k);
    }

    public AnimationClip Event(float time, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An event needs a name", nameof(functionName));
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, functionName));
        return this;
    }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A parameter test of a transition (bools use If/IfNot, integers and floats the comparisons).</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A move between states: on a trigger, on parameter conditions, and/or when the state reaches an exit time.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    /// <summary>Source state; null means any state.</summary>
    public string? From { get; }
    public string To { get; }
    public string? Trigger { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state at which the transition may fire (1 = end of the clip).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For any-state transitions: whether they may restart the state they lead to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger)
    {
        Trigger = trigger;
        return this;
    }

    public AnimatorTransition AtExitTime(float normalized = 1f)
    {
        HasExitTime = true;
        ExitTime = normalized;
        return this;
    }
}
