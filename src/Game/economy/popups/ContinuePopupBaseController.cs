using System.Globalization;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The continue offer of the game scene: after its show animation it counts ten seconds; Yes or No decide
/// only while it counts, so a late tap or a late video reward changes nothing.
/// </summary>
public abstract class ContinuePopupBaseController : BaseBehaviour, IContinuePopupController
{
    public const float SecondsToDecide = 10f;
    /// <summary>Animation events of the show and hide clips.</summary>
    public const string ShowEndedEvent = "StartCounting";
    public const string HideEndedEvent = "CompletedHidded";

    public Animator? animator;
    public TextGraphic? txtCounter;
    public float _timeLeft;
    public bool _isCounting;

    public Action? OnContinueEnded { get; set; }
    public Action? OnContinueBuyed { get; set; }

    public bool IsShown => GameObject.ActiveSelf;
    public bool IsCounting => _isCounting;

    protected override void Awake()
    {
        if (animator == null) return;
        animator.AddEventHandler(ShowEndedEvent, StartCounting);
        animator.AddEventHandler(HideEndedEvent, CompletedHidded);
    }

    public virtual void Show()
    {
        GameObject.SetActive(true);
        if (animator != null) animator.SetTrigger("Show");
        // Without an animator there is no show animation to wait for.
        else StartCounting();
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
        if (animator != null) animator.SetTrigger("Hide");
        else CompletedHidded();
    }

    public void CompletedHidded() => GameObject.SetActive(false);

    public virtual void btnNo_Click()
    {
        if (!_isCounting) return;
        _isCounting = false;
        World.Log.Info("NO Compro!");
        SfxController?.PlaySoundButton();
        OnContinueEnded?.Invoke();
    }

    public virtual void btnYes_Click()
    {
        if (!_isCounting) return;
        _isCounting = false;
        World.Log.Info("Compro!");
        SfxController?.PlaySoundButton();
        Hide();
        OnContinueBuyed?.Invoke();
    }
}

/// <summary>The continue for a rewarded video; the count goes on while the video runs.</summary>
public class ContinuePopupVideoAdController : ContinuePopupBaseController
{
    protected IGameSceneAds? m_adsImplementation;
    private bool _videoOpen;

    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null) => m_adsImplementation = adsImplementation;

    public override void btnYes_Click()
    {
        if (!_isCounting || _videoOpen) return;
        // No ads service: no video to watch, which counts as a refusal.
        if (m_adsImplementation == null) { base.btnNo_Click(); return; }
        _videoOpen = true;
        m_adsImplementation.ShowRewardedVideo(() => { _videoOpen = false; base.btnYes_Click(); },
            () => { _videoOpen = false; base.btnNo_Click(); });
    }
}

/// <summary>The continue for coins; whoever offers it makes sure the player has them.</summary>
public class ContinuePopupController : ContinuePopupBaseController
{
    public TextGraphic? txtCoins;
    public CoinsIndicatorController? coinsIndicator;

    protected override void Start()
    {
        if (txtCoins != null) txtCoins.Text = m_configurator.CoinsToBuyContinue.ToString(CultureInfo.InvariantCulture);
    }

    public override void btnYes_Click()
    {
        if (!_isCounting) return;
        m_saveData.SpendCoins(m_configurator.CoinsToBuyContinue);
        m_saveData.Save();
        coinsIndicator?.UpdateCoins();
        base.btnYes_Click();
    }
}
