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
    public bool IsEnableCancelButton { get; private set; }
    protected MusicPlayer? m_musicPlayer;
    protected RemoteConfig? m_remoteConfig;
    protected IAdsImplementation? m_adsImplementation;
    protected ZV.Game.Economy.IFacebookManager? m_facebookManager;

    public void Construct([InjectOptional] MusicPlayer? musicPlayer, [InjectOptional] RemoteConfig? remoteConfig,
        [InjectOptional] IAdsImplementation? adsImplementation, [InjectOptional] ZV.Game.Economy.IFacebookManager? facebookManager)
    {
        m_musicPlayer = musicPlayer;
        m_remoteConfig = remoteConfig;
        m_adsImplementation = adsImplementation;
        m_facebookManager = facebookManager;
    }

    protected override void Awake() => OnCreated();

    /// <summary>The popups of the menu decide whether they show themselves (the offers and prompts hook in here).</summary>
    protected virtual void OnCreated() { }

    protected override void Start()
    {
        SfxController.PlayMusicMenu();
        StartCoroutine(EnableCancel());
        RefreshCoins();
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
        exitPopupGroup.Show();
    }
}

/// <summary>The menu of this build: adds the free-coins button.</summary>
public class MenuUIControllerZV2 : MenuUIController
{
    public void btnFreeCoins_Click()
    {
        SfxController.PlaySoundButton();
        if (m_adsImplementation == null) return;
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            m_saveData.AddCoins(m_configurator.CoinsEarneadPerVideoWatched);
            RefreshCoins();
        }, () => { });
    }
}
