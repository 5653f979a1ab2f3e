/*
 * Turns the special-mode meter value into heights for a row of bar segments, which a view can read
 * each frame. Start subscribes to the controller handed to Construct, so Construct has to run
 * first; each value change then recomputes the segment heights. Show and Hide fire the animator
 * triggers, with _isVisible stopping repeats.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>The star meter: N segments that fill in turn with the special-mode meter value.</summary>
public class SpecialModeBarController : BaseBehaviour
{
    /// <summary>Current height of each segment (the HUD draws the segments at these heights).</summary>
    public float[] recPicks = new float[5];
    /// <summary>Sprite of each segment image.</summary>
    public Sprite?[] imgPicks = new Sprite?[5];
    public float _originalHeight = 1f;
    public Vector2[] _fromTo = Array.Empty<Vector2>();
    public float _totalEach;
    public bool _isVisible;
    public Animator? _animator;
    protected SpecialModeController? m_specialModeController;
    private Action<float>? _onValue;

    public void Construct(SpecialModeController specialModeController) => m_specialModeController = specialModeController;

    protected override void Start()
    {
        for (int i = 0; i < imgPicks.Length; i++) imgPicks[i] = m_sessionData?.Data.sprSpecialModeBarPick;
        _onValue = ProcessValueChange;
        if (m_specialModeController != null) m_specialModeController.OnValueChange += _onValue;
        // Read the full height before ResetValues zeroes the segments; without a positive first
        // height the current value (1 by default) stays.
        if (recPicks.Length > 0 && recPicks[0] > 0) _originalHeight = recPicks[0];
        _totalEach = recPicks.Length > 0 ? 1f / recPicks.Length : 0;
        ResetValues();
    }

    protected override void OnDestroy()
    {
        if (m_specialModeController != null && _onValue != null) m_specialModeController.OnValueChange -= _onValue;
    }

    public void ResetValues()
    {
        _fromTo = new Vector2[recPicks.Length];
        for (int i = 0; i < recPicks.Length; i++)
        {
            recPicks[i] = 0;
            _fromTo[i] = new Vector2(i * _totalEach, (i + 1) * _totalEach);
        }
    }

    public void ProcessValueChange(float value)
    {
        if (value > 0 && !_isVisible) Show();
        // With five segments each spans 0.2, so a value of 0.5 fills the first two, sets the third
        // (0.4 to 0.6) to half height and empties the rest. NaN fails all the tests and leaves the
        // heights alone.
        for (int i = 0; i < recPicks.Length && i < _fromTo.Length; i++)
        {
            var (lo, hi) = (_fromTo[i].X, _fromTo[i].Y);
            if (value < lo) recPicks[i] = 0;
            else if (value <= hi) recPicks[i] = (value - lo) / (hi - lo) * _originalHeight;
            else if (value > hi) recPicks[i] = _originalHeight;
        }
    }

    public void Show()
    {
        if (_isVisible) return;
        _animator?.SetTrigger("Show");
        _isVisible = true;
    }

    public void Hide()
    {
        // The bar stays up during special mode; the mode controller clears its flag before raising
        // the end event, so a handler there can hide it.
        if (!_isVisible || (m_specialModeController?.InSpecialMode ?? false)) return;
        _animator?.SetTrigger("Hide");
        _isVisible = false;
    }

    public void Reset()
    {
        Hide();
        ResetValues();
    }
}
