/*
 * Owns the top and bottom banners and moves them with the scene events. The constructor
 * subscribes, builds the banners whose settings exist and starts loading them. After that
 * OnSceneLoaded shows at most one banner that fits the new scene, and OnSceneUnloaded hides at
 * most one that does not fit the screen being entered. Screens ask GetBannerHeightPercent how much
 * room to leave.
 */
namespace ZV.Game.Ads;

/// <summary>Shows the bottom banner on the menu screens and, in the less intrusive mode, the top banner in play.</summary>
public class BannersController
{
    protected AdsConfigData m_adConfigData;
    protected RemoteConfig m_remoteConfig;
    protected CorvanaCore.IAdsFacade m_adsFacade;
    protected IAdsSceneEvents m_sceneManager;
    protected BannerAd? m_bannerTop;
    protected BannerAd? m_bannerBottom;

    public BannersController(AdsConfigData adConfigData, RemoteConfig remoteConfig, CorvanaCore.IAdsFacade adsFacade, IAdsSceneEvents sceneManager)
    {
        m_adConfigData = adConfigData;
        m_remoteConfig = remoteConfig;
        m_adsFacade = adsFacade;
        m_sceneManager = sceneManager;
        m_sceneManager.SceneLoaded += OnSceneLoaded;
        m_sceneManager.SceneUnloaded += OnSceneUnloaded;
        var bottom = m_adConfigData.GetAdBanner(AdsIds.Names.Banner_Mediation_Aug2020_Bottom);
        if (bottom != null) m_bannerBottom = new BannerAd(bottom, m_adsFacade);
        // The remote flag is read here to decide whether a top banner exists at all, and again at
        // each scene event. If it turns on later, m_bannerTop is still null and the handlers pass
        // over it.
        if (BannerTopDuringGameplay)
        {
            var top = m_adConfigData.GetAdBanner(AdsIds.Names.Banner_Top);
            if (top != null) m_bannerTop = new BannerAd(top, m_adsFacade);
        }
        m_bannerBottom?.Load(null);
        m_bannerTop?.Load(null);
    }

    public bool BannerTopDuringGameplay => AdsRemote.Bool(m_remoteConfig, AdsRemote.LessIntrusiveAds);

    /// <summary>Ads bought away during the run: banners go and stay hidden, and no screen makes room for them.</summary>
    public Func<bool>? AdsRemoved { get; set; }

    /// <summary>
    /// With no AdsRemoved set, ads count as not removed.
    /// </summary>
    private bool Removed => AdsRemoved?.Invoke() ?? false;

    public BannerAd? Top => m_bannerTop;
    public BannerAd? Bottom => m_bannerBottom;

    private static bool InBottomList(string scene) => Array.IndexOf(Consts.ScreensToShowBannerBottom, scene) >= 0;

    /// <summary>
    /// Returns -1 when the scene has no banner, the height is not known yet or ads are removed, so
    /// callers must treat a negative value as no room needed.
    /// </summary>
    public float GetBannerHeightPercent(string scene)
    {
        float h = -1f;
        if (Removed) return h;
        if (InBottomList(scene) && m_bannerBottom != null) h = m_bannerBottom.BannerHeightScreenPercentage;
        if (scene == Consts.Scenes.GameScene && m_bannerTop != null) h = m_bannerTop.BannerHeightScreenPercentage;
        return h;
    }

    private void OnSceneLoaded(string s)
    {
        if (Removed)
        {
            if (m_bannerTop is { IsShowed: true }) m_bannerTop.Hide();
            if (m_bannerBottom is { IsShowed: true }) m_bannerBottom.Hide();
            return;
        }
        // The pattern is false for a missing banner as well as for one already shown, so neither
        // is shown again.
        bool showBottom = InBottomList(s) && m_bannerBottom is { IsShowed: false };
        BannerAd? chosen;
        if (BannerTopDuringGameplay)
        {
            bool showTop = s == Consts.Scenes.GameScene && m_bannerTop is { IsShowed: false };
            chosen = showTop ? m_bannerTop : showBottom ? m_bannerBottom : null;
        }
        else chosen = showBottom ? m_bannerBottom : null;
        // A banner still loading ignores this call; a later scene load tries again, because
        // IsShowed stays false.
        chosen?.Show(null);
    }

    private void OnSceneUnloaded(string s)
    {
        // The decision rests on the screen being entered, not on the unloaded scene s. Going from
        // one listed screen to another therefore leaves the bottom banner up.
        var to = m_sceneManager.CurrentScreen;
        bool hideBottom = !InBottomList(to) && m_bannerBottom is { IsShowed: true };
        BannerAd? chosen;
        if (BannerTopDuringGameplay)
        {
            bool hideTop = to != Consts.Scenes.GameScene && m_bannerTop is { IsShowed: true };
            chosen = hideTop ? m_bannerTop : hideBottom ? m_bannerBottom : null;
        }
        else chosen = hideBottom ? m_bannerBottom : null;
        chosen?.Hide();
    }
}
