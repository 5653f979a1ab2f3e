using System.Globalization;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// The game scene's continue offer: ten seconds to accept a rewarded video. Accepting shows the video
/// without stopping the count; only a reward that arrives while the count still runs grants the continue.
/// </summary>
public class InSceneContinuePopup : BaseBehaviour, IContinuePopupController
{
    public const float SecondsToDecide = 10f;

    public Animator? animator;
    public TextGraphic? txtCounter;
    public float _timeLeft;
    public bool _isCounting;
    protected IGameSceneAds? m_adsImplementation;

    public Action? OnContinueEnded { get; set; }
    public Action? OnContinueBuyed { get; set; }

    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null) => m_adsImplementation = adsImplementation;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        animator?.SetTrigger("Show");
        // The show animation has no event to end on here; counting starts with it.
        StartCounting();
    }

    public void StartCounting()
    {
        _timeLeft = SecondsToDecide;
        _isCounting = true;
        WriteCounter();
    }

    protected override void Update()
    {
        if (!_isCounting) return;
        _timeLeft -= Clock.DeltaTime;
        if (_timeLeft <= 0)
        {
            _timeLeft = 0;
            _isCounting = false;
            WriteCounter();
            OnContinueEnded?.Invoke();
            return;
        }
        WriteCounter();
    }

    private void WriteCounter()
    {
        if (txtCounter != null) txtCounter.Text = ((int)_timeLeft).ToString(CultureInfo.InvariantCulture);
    }

    public void Hide()
    {
        _isCounting = false;
        animator?.SetTrigger("Hide");
        CompletedHidded();
    }

    public void CompletedHidded() => GameObject.SetActive(false);

    public void btnNo_Click()
    {
        if (!_isCounting) return;
        _isCounting = false;
        World.Log.Info("NO Compro!");
        GameSceneSounds.Button(SfxController);
        OnContinueEnded?.Invoke();
    }

    public void btnYes_Click()
    {
        if (!_isCounting) return;
        if (m_adsImplementation == null) { btnNo_Click(); return; }
        m_adsImplementation.ShowRewardedVideo(Accept, btnNo_Click);
    }

    private void Accept()
    {
        if (!_isCounting) return;
        _isCounting = false;
        World.Log.Info("Compro!");
        GameSceneSounds.Button(SfxController);
        Hide();
        OnContinueBuyed?.Invoke();
    }
}
