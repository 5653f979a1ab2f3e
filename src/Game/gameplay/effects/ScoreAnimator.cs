using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>A score that counts up from 0 over <see cref="Duration"/> seconds.</summary>
public abstract class ScoreAnimator : Component
{
    public float Duration = 1.5f;
    public AudioSource? audioSource;
    protected int _currentScore;
    protected int _maxScore;
    protected float _timeAcum;
    protected bool _counting;

    public bool IsCounting => _counting;

    protected override void Start() => SetScoreText("0");

    public void StartAnimation(int score)
    {
        _maxScore = score;
        _currentScore = 0;
        SetScoreText("0");
        _counting = true;
        audioSource?.Play();
    }

    protected override void Update()
    {
        if (!_counting) return;
        _timeAcum += Clock.DeltaTime;
        if (_timeAcum >= Duration)
        {
            _counting = false;
            _currentScore = _maxScore;
            SetScoreText(_maxScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
            audioSource?.Stop();
            return;
        }
        // In double: a large score times the elapsed time must not lose whole points.
        _currentScore = (int)(_timeAcum * (double)_maxScore / Duration);
        SetScoreText(_currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected abstract void SetScoreText(string text);
}

/// <summary>Counting score written to a plain text widget.</summary>
public sealed class ScoreAnimatorZV1 : ScoreAnimator
{
    public Text? txtScore;
    protected override void SetScoreText(string text) { if (txtScore != null) txtScore.Text = text; }
}

/// <summary>Counting score written to a rich text component.</summary>
public sealed class ScoreAnimatorZV2 : ScoreAnimator
{
    public RichText? m_ScoreText;
    protected override void SetScoreText(string text) { if (m_ScoreText != null) m_ScoreText.Text = text; }
}
