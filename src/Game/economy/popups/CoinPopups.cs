using System.Globalization;
using ZV.Platform.UI;
using ZV.Game.UI;

namespace ZV.Game.Economy;

/// <summary>
/// Coins (or doubled coins) for a rewarded video, sliding in from above. The popup stays up while the video
/// runs; watched, it raises <see cref="OnVideoWatched"/> once and hides; cancelled (or no video), it cancels.
/// </summary>
public class MoreCoinsPopupController : BasePopupFromAboveController, IMoreCoinsPopup
{
    protected IGameSceneAds? m_adsImplementation;
    private Action? _showAd;
    private bool _videoOpen;

    public Action? OnVideoWatched;

    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null) => m_adsImplementation = adsImplementation;

    public bool IsShown => IsVisible;
    public RichText? txtMessage => m_txtMessage;

    protected override void OnEnable()
    {
        _showAd ??= ShowAd;
        OnAccept += _showAd;
    }

    protected override void OnDisable()
    {
        if (_showAd != null) OnAccept -= _showAd;
    }

    /// <summary>The accept button: the video first, the popup hides when it answers.</summary>
    public void AcceptVideo()
    {
        if (!IsVisible || _videoOpen) return;
        m_menuSoundsController?.PlaySoundButton();
        OnAccept?.Invoke();
    }

    public void ShowAd()
    {
        if (_videoOpen) return;
        if (m_adsImplementation == null)
        {
            World.Log.Info("No rewarded video: no ads service");
            Cancel();
            return;
        }
        _videoOpen = true;
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            if (!_videoOpen) return;
            _videoOpen = false;
            OnVideoWatched?.Invoke();
            Hide();
        }, () =>
        {
            if (!_videoOpen) return;
            _videoOpen = false;
            Cancel();
        });
    }

    protected override void Update()
    {
        // The back key does not close the popup under a running video.
        if (!_videoOpen) base.Update();
    }

    event Action IMoreCoinsPopup.OnHide { add => OnHide += value; remove => OnHide -= value; }
    event Action IMoreCoinsPopup.OnCancel { add => OnCancel += value; remove => OnCancel -= value; }
    event Action IMoreCoinsPopup.OnVideoWatched { add => OnVideoWatched += value; remove => OnVideoWatched -= value; }
    void IMoreCoinsPopup.Accept() => AcceptVideo();
    void IMoreCoinsPopup.Cancel() { if (!_videoOpen) Cancel(); }
}

/// <summary>
/// Announces a rewarded interstitial four seconds ahead with the coins it doubles, then hides itself; the
/// owner shows the ad when <see cref="ShowInterRewarded"/> is set, and goes on without it when the player
/// closed the popup first.
/// </summary>
public class PopupInterRewardedController : PopupController
{
    public const float Seconds = 4f;
    public const float HideAt = 0.8f;

    public TextGraphic? TxtCountDown;
    public TextGraphic? TxtMessage;
    public float _timeLeft;
    public bool ShowInterRewarded { get; private set; }
    public int CantCoins;

    protected override void Awake()
    {
        BlockBackButton = true;
        onShow += OnShown;
    }

    private void OnShown()
    {
        ShowInterRewarded = false;
        if (TxtMessage != null)
            TxtMessage.Text = CantCoins <= 0
                ? Texts.Get(m_localizationManager, "ReceiveDoubleCoins", "Watch it and your coins are doubled")
                : Texts.Format(m_localizationManager, "ReceiveNCoins", "Watch it and receive {0} coins", CantCoins.ToString(CultureInfo.InvariantCulture));
        _timeLeft = Seconds;
        WriteCount();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsVisible) return;
        _timeLeft -= Clock.DeltaTime;
        if (_timeLeft <= HideAt)
        {
            _timeLeft = 0;
            ShowInterRewarded = true;
            Hide();
        }
        WriteCount();
    }

    private void WriteCount()
    {
        if (TxtCountDown != null)
            TxtCountDown.Text = Texts.Format(m_localizationManager, "VideoStartingIn", "Video starting in {0}", ((int)_timeLeft).ToString(CultureInfo.InvariantCulture));
    }
}
