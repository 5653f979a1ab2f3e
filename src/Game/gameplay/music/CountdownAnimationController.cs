using System.Collections;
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

    private readonly CallbackList _onCountdownEnd = new();
    public event Action OnCountdownEnd { add => _onCountdownEnd.Add(value); remove => _onCountdownEnd.Remove(value); }

    public void StartAnimation(int startingNumber)
    {
        m_Counter = m_StartCounter = startingNumber;
        StartNextAnimation();
    }

    public void StopAnimation()
    {
        textEnabled = false;
        m_Counter = 0;
    }

    public void SetAnimateSlider(bool animateSlider) => m_AnimateSlider = animateSlider;

    private void StartNextAnimation()
    {
        float l = clipLength;
        text = m_Counter.ToString(CultureInfo.InvariantCulture);
        animator?.SetTrigger("play_count");
        if (m_LifeSlider != null && m_AnimateSlider) StartCoroutine(FillBar(m_Counter, l * m_CounterTimeMod));
        StartCoroutine(DecrementAfter(l * 1.2f));
        if (m_AudioPerSecond != null)
        {
            if (tickClip != null) m_AudioPerSecond.PlayOneShot(tickClip);
            else m_AudioPerSecond.Play();
        }
    }

    private IEnumerator DecrementAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        decrement();
    }

    public void decrement()
    {
        m_Counter--;
        if (m_Counter >= 1) StartNextAnimation();
        else
        {
            StopAnimation();
            _onCountdownEnd.Invoke();
        }
    }

    private IEnumerator FillBar(int n, float seconds)
    {
        float s = m_StartCounter;
        float lower = 1 - n / s, upper = 1 - (n - 1) / s;
        float elapsed = 0;
        while (true)
        {
            elapsed += Clock.DeltaTime;
            float f = seconds > 0 ? elapsed / seconds : 1f;
            if (f >= 1)
            {
                m_LifeSlider!.ShowValue(upper);
                yield break;
            }
            m_LifeSlider!.ShowValue(Math.Clamp(f, lower, upper));
            yield return null;
        }
    }
}
