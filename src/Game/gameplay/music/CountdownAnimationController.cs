using System.Globalization;
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>The countdown 3, 2, 1 before play; can fill the mania bar while it counts.</summary>
public class CountdownAnimationController : Component
{
    public Animator? animator;
    /// <summary>The number shown now.</summary>
    public string text = "";
    public bool textEnabled = true;
    public CustomSlider? m_LifeSlider;
    public AudioSource? m_AudioPerSecond;
    public AudioClip? tickClip;
    public float m_CounterTimeMod = 1f;
    public int m_Counter = 3;
    public int m_StartCounter = 3;
    public bool m_AnimateSlider;
    /// <summary>Length in seconds of the number animation's first clip; it sets the pace.</summary>
    public float clipLength = 1f;

    /// <summary>
    /// Longest frame the countdown counts in full. A frame that took longer (the first frames after a scene
    /// loads, a stall of the machine) counts only this much, so no number is over before it was seen.
    /// </summary>
    public const float LongestCountedFrame = 0.1f;

    private readonly CallbackList _onCountdownEnd = new();
    public event Action OnCountdownEnd { add => _onCountdownEnd.Add(value); remove => _onCountdownEnd.Remove(value); }

    /// <summary>Seconds each number stays on screen.</summary>
    public float SecondsPerNumber => clipLength * 1.2f;

    /// <summary>Seconds counted since the countdown started.</summary>
    public double Elapsed => _elapsed;

    private double _elapsed;
    private bool _counting;
    private float _fillElapsed = -1f;

    /// <summary>
    /// The number a countdown from <paramref name="start"/> shows <paramref name="elapsed"/> seconds after it
    /// started: each number for <paramref name="secondsPerNumber"/>, then 0 once it is over.
    /// </summary>
    public static int NumberAt(double elapsed, int start, float secondsPerNumber)
    {
        if (start <= 0 || !(secondsPerNumber > 0)) return 0;
        if (!(elapsed > 0)) return start; // NaN and negative times show the first number
        double steps = Math.Floor(elapsed / secondsPerNumber + 1e-9);
        return steps >= start ? 0 : start - (int)steps;
    }

    public void StartAnimation(int startingNumber)
    {
        m_Counter = m_StartCounter = startingNumber;
        _elapsed = 0;
        _counting = true;
        textEnabled = true;
        StartNextAnimation();
    }

    public void StopAnimation()
    {
        textEnabled = false;
        m_Counter = 0;
        _counting = false;
        _fillElapsed = -1f;
    }

    public void SetAnimateSlider(bool animateSlider) => m_AnimateSlider = animateSlider;

    private void StartNextAnimation()
    {
        text = m_Counter.ToString(CultureInfo.InvariantCulture);
        animator?.SetTrigger("play_count");
        if (m_LifeSlider != null && m_AnimateSlider)
        {
            _fillElapsed = 0f;
            ShowFill();
        }
        if (m_AudioPerSecond != null)
        {
            if (tickClip != null) m_AudioPerSecond.PlayOneShot(tickClip);
            else m_AudioPerSecond.Play();
        }
    }

    protected override void Update()
    {
        if (!_counting) return;
        float step = MathF.Min(Clock.DeltaTime, LongestCountedFrame);
        _elapsed += step;
        if (_fillElapsed >= 0)
        {
            _fillElapsed += step;
            ShowFill();
        }
        // Once a frame: a number is never passed over without being drawn.
        if (NumberAt(_elapsed, m_StartCounter, SecondsPerNumber) < m_Counter) decrement();
    }

    public void decrement()
    {
        m_Counter--;
        if (m_Counter >= 1)
        {
            // Called from outside too: the next number gets its whole time.
            _elapsed = Math.Max(_elapsed, (m_StartCounter - m_Counter) * (double)SecondsPerNumber);
            StartNextAnimation();
        }
        else
        {
            StopAnimation();
            _onCountdownEnd.Invoke();
        }
    }

    // The bar fill of the number shown: it holds at the lower bound, rises with the time, and ends at the upper.
    private void ShowFill()
    {
        if (m_LifeSlider == null || m_StartCounter <= 0) { _fillElapsed = -1f; return; }
        float s = m_StartCounter, n = m_Counter;
        float lower = 1 - n / s, upper = 1 - (n - 1) / s;
        float seconds = clipLength * m_CounterTimeMod;
        float f = seconds > 0 ? _fillElapsed / seconds : 1f;
        if (f >= 1)
        {
            m_LifeSlider.ShowValue(upper);
            _fillElapsed = -1f;
            return;
        }
        m_LifeSlider.ShowValue(Math.Clamp(f, lower, upper));
    }
}
