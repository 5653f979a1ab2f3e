using System.Globalization;
using ZV.Game.Ads;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>Offers a locked song for its price in coins or for a rewarded video.</summary>
public class UnlockSongPopupController : BaseBehaviour
{
    public RichText? txtSongPrice;
    public Button? btnUnlock;
    public Button? btnTryFree;
    public Button? btnClose;
    private Action<PlaylistTrackData>? m_onWantsToBuyClick;
    private Action<PlaylistTrackData>? m_onTryFreeClick;
    private PlaylistTrackData? m_trackListInfo;
    private IAdsImplementation? m_videos;
    private RewardedVideoPoll? _videoPoll;
    /// <summary>The free try's looks while a video is loaded and while none is.</summary>
    public ZV.Platform.Rendering.Sprite? tryFreeSprite, tryFreeDisabledSprite;

    public void Construct([InjectOptional] IAdsImplementation? videos = null) => m_videos = videos;

    /// <summary>Whether the free try is live: a video is loaded (always, with no ads service to ask).</summary>
    public bool IsTryFreeReady => btnTryFree == null || btnTryFree.Interactable;

    public PlaylistTrackData? Song => m_trackListInfo;
    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        btnUnlock?.OnClick.AddListener(btnUnlock_click);
        btnTryFree?.OnClick.AddListener(btnTryFree_click);
        btnClose?.OnClick.AddListener(Hide);
    }

    public void SetCallBacks(Action<PlaylistTrackData> onBuy, Action<PlaylistTrackData> onTryFree)
    {
        m_onWantsToBuyClick = onBuy;
        m_onTryFreeClick = onTryFree;
    }

    public void Show(PlaylistTrackData track)
    {
        m_trackListInfo = track;
        if (txtSongPrice != null)
            txtSongPrice.Text = track.TrackListInfo.trackData.TrackName + "\n"
                + string.Format(CultureInfo.InvariantCulture, m_localizationManager.GetText("Buy {0}"), track.TrackListInfo.price);
        GameObject.SetActive(true);
        if (m_videos != null)
        {
            _videoPoll ??= new RewardedVideoPoll(m_videos, () => this.Exists(), ShowVideoReady);
            _videoPoll.Reset(askNow: true);
        }
    }

    protected override void Update()
    {
        _videoPoll?.Tick(Clock.UnscaledDeltaTime);
    }

    // Without a loaded video the free try is greyed out instead of answering a click with nothing.
    private void ShowVideoReady(bool ready)
    {
        if (btnTryFree == null) return;
        btnTryFree.Interactable = ready;
        if (btnTryFree.TargetGraphic is Image img && tryFreeDisabledSprite != null) img.Sprite = ready ? tryFreeSprite : tryFreeDisabledSprite;
    }

    public void Hide() => GameObject.SetActive(false);

    public void btnUnlock_click()
    {
        SfxController.PlaySoundButton();
        Hide();
        if (m_trackListInfo == null) return;
        if (m_saveData.GetCoins() < m_trackListInfo.TrackListInfo.price)
        {
            // Say why the store opens instead of the song.
            NativeBridge.ShowToast(NotEnoughCoinsText(m_localizationManager.GetText("NotEnoughCoins"), m_saveData.GetCoins(), m_trackListInfo.TrackListInfo.price));
            SceneFlowManager.ChangeScene(Consts.Scenes.Store);
            return;
        }
        m_onWantsToBuyClick?.Invoke(m_trackListInfo);
    }

    /// <summary>"Not enough coins: {0} of {1}" filled with the balance and the price.</summary>
    public static string NotEnoughCoinsText(string format, int coins, int price)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, coins, price); }
        catch (FormatException) { return format; }
    }

    public void btnTryFree_click()
    {
        SfxController.PlaySoundButton();
        if (!IsTryFreeReady) return;
        Hide();
        if (m_trackListInfo != null) m_onTryFreeClick?.Invoke(m_trackListInfo);
    }
}
