using System.Collections;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// The main menu: play, settings, the store and the social popup; the back key asks whether to quit (not
/// within half a second of opening, and not while a popup is open).
/// </summary>
public abstract class MenuUIController : BaseBehaviour
{
    public PopupController? exitPopupGroup;
    public PopupGenericMessageController? messagePopup;
    public RichText? coinsText;
    public ZV.Game.Economy.OfflineEarningsPopupController? offlineEarningsPopup;
    public ZV.Game.Economy.InstagramLikePopupController? instagramLikePopup;
    public PopupController? globalScoresPopup;
    public bool IsEnableCancelButton { get; private set; }
    protected MusicPlayer? m_musicPlayer;
    protected RemoteConfig? m_remoteConfig;
    protected IAdsImplementation? m_adsImplementation;
    protected ZV.Game.Economy.IFacebookManager? m_facebookManager;
    protected ZV.Game.Economy.SocialManager? m_socialManager;

    public void Construct([InjectOptional] MusicPlayer? musicPlayer, [InjectOptional] RemoteConfig? remoteConfig,
        [InjectOptional] IAdsImplementation? adsImplementation, [InjectOptional] ZV.Game.Economy.IFacebookManager? facebookManager,
        [InjectOptional] ZV.Game.Economy.SocialManager? socialManager = null)
    {
        m_musicPlayer = musicPlayer;
        m_remoteConfig = remoteConfig;
        m_adsImplementation = adsImplementation;
        m_facebookManager = facebookManager;
        m_socialManager = socialManager;
    }

    protected override void Awake() => OnCreated();

    /// <summary>The popups of the menu decide whether they show themselves (the offers and prompts hook in here).</summary>
    protected virtual void OnCreated() { }

    protected override void Start()
    {
        SfxController.PlayMusicMenu();
        StartCoroutine(EnableCancel());
        RefreshCoins();
        // Progress made since the last visit (a won song, a restored save) earns its achievements here.
        m_socialManager?.CheckAchievements();
        TellAboutUnreadableSave();
        // Each decides once a run whether it has something to offer.
        offlineEarningsPopup?.EvaluateAndShow();
        if (offlineEarningsPopup == null || !offlineEarningsPopup.IsShown) instagramLikePopup?.EvaluateAndShow();
    }

    private IEnumerator EnableCancel()
    {
        yield return new WaitForSeconds(0.5f);
        IsEnableCancelButton = true;
    }

    public void RefreshCoins()
    {
        if (coinsText != null) coinsText.Text = m_saveData.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // A save file that could not be read was kept aside at start: say so once, with where it is.
    private void TellAboutUnreadableSave()
    {
        var kept = m_sessionData.Data.unreadableSaveFileKeptAs;
        if (kept == null || messagePopup == null) return;
        m_sessionData.Data.unreadableSaveFileKeptAs = null;
        messagePopup.Title = m_localizationManager.GetText("SaveUnreadableTitle");
        messagePopup.Text = string.Format(m_localizationManager.GetText("SaveUnreadableText"), kept);
        messagePopup.Show();
    }

    public void btnSettings_Click()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.Settings);
    }

    public void btnPlay_Click()
    {
        m_saveData.AddNewSession();
        SfxController.PlaySoundButtonPlay();
        SceneFlowManager.ChangeScene(Consts.Scenes.ModeSelection);
    }

    public void btnLike_Click()
    {
        SfxController.PlaySoundButton();
        Social()?.OpenPageToLike();
    }

    public void btnShare_Click()
    {
        SfxController.PlaySoundButton();
        Social()?.ShareGamePageLink();
    }

    public void btnInstagram_click()
    {
        SfxController.PlaySoundButton();
        Social()?.FollowInstagram(Consts.Scenes.MainMenu);
    }

    public void btnMoreGames_Click()
    {
        SfxController.PlaySoundButton();
        NativeBridge.OpenMoreGames();
        // There is no catalogue of other games to open: say so instead of doing nothing.
        NativeBridge.ShowToast(m_localizationManager.GetText("NoMoreGames"));
    }

    public void btnRate_Click()
    {
        SfxController.PlaySoundButton();
        NativeBridge.OpenStoreToRate();
    }

    // Said in the log rather than lost when the social services are not wired (a screen opened on its own).
    private ZV.Game.Economy.IFacebookManager? Social()
    {
        if (m_facebookManager == null) World.Log.Error("Menu: no social manager to open the page");
        return m_facebookManager;
    }

    public void btnGlobalScores_Click()
    {
        SfxController.PlaySoundButton();
        globalScoresPopup?.Show();
    }

    public void btnExitNo_Click()
    {
        SfxController.PlaySoundButton();
        exitPopupGroup?.Hide();
    }

    protected override void Update()
    {
        if (!(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))) return;
        if (!IsEnableCancelButton || m_popupsManager.IsPopupShwonOnThisFrame) return;
        if (exitPopupGroup == null || exitPopupGroup.IsVisible) return;
        if (messagePopup != null && messagePopup.IsVisible) return;
        if (globalScoresPopup != null && globalScoresPopup.IsVisible) return;
        exitPopupGroup.Show();
    }
}

/// <summary>
/// The menu of this build: adds the free-coins button. While no video is ready (at start, and while one
/// reloads after each watch) the button is greyed out and says so; it comes back once a video is loaded.
/// </summary>
public class MenuUIControllerZV2 : MenuUIController
{
    public const string FreeCoinsKey = "FreeCoins";
    public const string FreeCoinsLoadingKey = "FreeCoinsLoading";
    public Button? freeCoinsButton;
    public Image? freeCoinsImage;
    public ZV.Platform.Rendering.Sprite? freeCoinsSprite, freeCoinsDisabledSprite;
    public RichText? freeCoinsLabel;

    private RewardedVideoPoll? _videos;

    public bool IsFreeCoinsReady => _videos?.Ready == true;

    protected override void Start()
    {
        base.Start();
        _videos = new RewardedVideoPoll(m_adsImplementation, () => this.Exists(), ShowVideoReady);
        _videos.Reset(askNow: true);
    }

    protected override void Update()
    {
        base.Update();
        _videos?.Tick(Clock.UnscaledDeltaTime);
    }

    private void ShowVideoReady(bool ready)
    {
        if (freeCoinsButton != null) freeCoinsButton.Interactable = ready;
        if (freeCoinsImage != null && freeCoinsDisabledSprite != null) freeCoinsImage.Sprite = ready ? freeCoinsSprite : freeCoinsDisabledSprite;
        if (freeCoinsLabel == null) return;
        var key = ready ? FreeCoinsKey : FreeCoinsLoadingKey;
        freeCoinsLabel.Text = m_localizationManager?.GetText(key) ?? key;
        if (freeCoinsLabel.GetComponent<LocalizedRichText>() is { } loc) loc.key = key;
    }

    public void btnFreeCoins_Click()
    {
        SfxController.PlaySoundButton();
        if (m_adsImplementation == null || !IsFreeCoinsReady) return;
        // Greyed out at once: the video is used up until the network has loaded the next one.
        _videos?.Reset(askNow: false);
        var paid = false;
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            // One video pays once, whenever its reward arrives.
            if (paid) return;
            paid = true;
            m_saveData.AddCoins(m_configurator.CoinsEarneadPerVideoWatched);
            RefreshCoins();
        }, () => { });
    }
}
