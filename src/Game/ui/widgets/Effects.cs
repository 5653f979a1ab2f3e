/*
 * Animates material alpha or object scale in small state machines that do nothing until Begin arms
 * them and then move only when Tick is called. The blink computes its alpha straight from the
 * real-time clock and runs until Stop. The pulse and the two fades instead add up frame time, turn
 * it into a progress ratio through BlinkScale.Ratio, and disarm themselves when that reaches 1.
 * Starting values are captured in the constructors, so an effect must be built while its target
 * has the look to be restored later.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.UI;

// Time-based visual effects advanced by their owners once per frame through Tick().

/// <summary>Blinks the alpha of a set of materials as a triangle wave of real time.</summary>
public sealed class BlinkAction
{
    public float speedFactor = 1f;
    public bool activated;
    public List<Material> materials = new();
    /// <summary>
    /// Source of the clock only; with a null target Tick returns early, even if materials were
    /// added afterwards.
    /// </summary>
    private readonly Component? _clockOwner;

    public BlinkAction(Renderer? target, float speedFactor = 1f)
    {
        this.speedFactor = speedFactor;
        _clockOwner = target;
        if (target != null) AddTarget(target);
    }

    public void AddTarget(Renderer renderer)
    {
        foreach (var m in renderer.Materials) AddTarget(m);
    }

    public void AddTarget(Material material)
    {
        // Skips duplicates, so a material shared by several renderers is written once per tick.
        if (!materials.Contains(material)) materials.Add(material);
    }

    public void Begin() => activated = true;

    public void Stop()
    {
        activated = false;
        // The wave can be stopped at any height, so full opacity is put back here, whatever alpha
        // the materials had before blinking.
        SetAlpha(1f);
    }

    public void Tick()
    {
        if (!activated || _clockOwner == null) return;
        // The phase comes from the absolute clock, not from Begin, so blinks with equal
        // speedFactor stay in step and may start mid-wave. A speedFactor of 2 gives one full cycle
        // per second.
        SetAlpha(PingPong((float)_clockOwner.Clock.RealtimeSinceStartupAsDouble * speedFactor));
    }

    /// <summary>Triangle wave between 0 and 1 with period 2.</summary>
    public static float PingPong(float t)
    {
        float x = t % 2f;
        // The remainder keeps the sign of t, so negatives are shifted up: -0.5 becomes 1.5, which
        // folds to 0.5.
        if (x < 0) x += 2f;
        return x <= 1f ? x : 2f - x;
    }

    private void SetAlpha(float a)
    {
        for (int i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            // Only colour properties the material has are written, and their red, green and blue
            // are kept.
            if (m.HasColor("_Color")) m.SetColor("_Color", m.GetColor("_Color").WithAlpha(a));
            if (m.HasColor("_TintColor")) m.SetColor("_TintColor", m.GetColor("_TintColor").WithAlpha(a));
        }
    }
}

/// <summary>One pulse of an object's scale: grow to <see cref="to"/>, then shrink back to <see cref="from"/>.</summary>
public sealed class BlinkScale
{
    public Vector3 from, to;
    public float timeToExpand, timeToReduce;
    public float timeAcumToBlink;
    public bool isIncreasing;
    public bool loop;
    public GameObject target;
    public Vector3 originalValue;
    public bool Active { get; private set; }

    public BlinkScale(GameObject target, Vector3 from, Vector3 to, float timeToExpand, float timeToReduce)
    {
        this.target = target;
        this.from = from;
        this.to = to;
        this.timeToExpand = timeToExpand;
        this.timeToReduce = timeToReduce;
        // Stop returns to this scale, whereas a pulse that runs to its end leaves the object at
        // from.
        originalValue = target.Transform.LocalScale;
    }

    public void Begin()
    {
        // A call during a running pulse is ignored, so repeated triggers do not restart it.
        if (Active) return;
        Active = true;
        isIncreasing = true;
        timeAcumToBlink = 0;
    }

    public void Stop()
    {
        Active = false;
        target.Transform.LocalScale = originalValue;
    }

    public void Tick()
    {
        if (!Active) return;
        timeAcumToBlink += target.World.Time.DeltaTime;
        if (isIncreasing)
        {
            float r = Ratio(timeAcumToBlink, timeToExpand);
            target.Transform.LocalScale = from + (to - from) * Math.Clamp(r, 0, 1);
            // The shrink phase starts from zero on the next tick; time beyond timeToExpand is
            // dropped, so a pulse takes at least two ticks.
            if (r >= 1)
            {
                isIncreasing = false;
                timeAcumToBlink = 0;
            }
        }
        else
        {
            float r = Ratio(timeAcumToBlink, timeToReduce);
            target.Transform.LocalScale = to + (from - to) * Math.Clamp(r, 0, 1);
            if (r >= 1) Active = false;
        }
    }

    // A zero duration completes at the first step instead of dividing by zero.
    internal static float Ratio(float t, float duration) => duration > 0 ? t / duration : 1f;
}

/// <summary>Fades the colour alpha of a renderer's materials to 0.</summary>
public sealed class FadeOutAlpha
{
    public float from, to;
    public float time = 0.1f;
    public float timeAcum;
    public bool activated;
    public Renderer target;
    public float originalValue;

    public FadeOutAlpha(Renderer target, float duration = 0.1f)
    {
        this.target = target;
        time = duration;
        from = 1f;
        foreach (var m in target.Materials) from = m.GetColor("_Color").a;
        originalValue = from;
        to = 0;
    }

    public void Begin()
    {
        activated = true;
        timeAcum = 0;
    }

    /// <summary>
    /// Freezes the fade at its current alpha; Reset is what restores the starting one.
    /// </summary>
    public void Stop() => activated = false;

    public void Reset() => SetAlpha(originalValue);

    public void Tick()
    {
        if (!activated) return;
        timeAcum += target.Clock.DeltaTime;
        float r = BlinkScale.Ratio(timeAcum, time);
        // With from 0.8, to 0 and time 0.1, 0.025 s gives r = 0.25 and alpha 0.6. Clamping makes a
        // long frame land exactly on to.
        SetAlpha(from + (to - from) * Math.Clamp(r, 0, 1));
        if (r >= 1) activated = false;
    }

    private void SetAlpha(float a)
    {
        foreach (var m in target.Materials) m.SetColor("_Color", m.GetColor("_Color").WithAlpha(a));
    }
}

/// <summary>Shrinks an object's scale to zero.</summary>
public sealed class FadeOutScale
{
    public Vector3 from, to;
    public float time = 0.1f;
    public float timeAcum;
    public bool activated;
    public GameObject target;
    public Vector3 originalValue;

    public FadeOutScale(GameObject target, float duration = 0.1f)
    {
        this.target = target;
        time = duration;
        from = originalValue = target.Transform.LocalScale;
        to = Vector3.Zero;
    }

    public void Begin()
    {
        activated = true;
        timeAcum = 0;
    }

    public void Stop() => activated = false;

    /// <summary>
    /// Leaves activated alone, so during a running fade the next Tick overwrites the restored scale
    /// unless Stop is called first.
    /// </summary>
    public void Reset() => target.Transform.LocalScale = originalValue;

    public void Tick()
    {
        if (!activated) return;
        timeAcum += target.World.Time.DeltaTime;
        float r = BlinkScale.Ratio(timeAcum, time);
        // Interpolates from the scale captured at construction, not the current one, so a new
        // Begin jumps back to full size first.
        target.Transform.LocalScale = from + (to - from) * Math.Clamp(r, 0, 1);
        if (r >= 1) activated = false;
    }
}
