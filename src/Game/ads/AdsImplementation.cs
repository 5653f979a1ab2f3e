/*
 * Brings advertising up in two waits: Initialize starts the facade, and once the network has
 * answered, a coroutine holds until the remote values are loaded and then builds the controllers.
 * Construct has to run before Initialize, because that coroutine reads the remote values stored
 * there. Until the controllers exist, requests that need them get a plain negative answer: null,
 * false, -1 or the cancel callback. The app-open and first-loading ads skip the controllers and go
 * straight to the facade, so they can be requested while loading is still under way.
 */
using System.Collections;
using CorvanaCore;

namespace ZV.Game.Ads;

/// <summary>
/// The advertising service: starts the ad network, waits for the remote values, then creates the banner,
/// interstitial and rewarded controllers. Lives on an object kept across scene changes.
/// </summary>
public class AdsImplementation : Component, IAdsImplementation, IAsyncComponent, IInitializable, IGameSceneAds
{
    public const string ComponentName = "Ads";

    protected RemoteConfig m_remoteConfig = null!;
    protected IAdsFacade? m_adsFacade;
    protected IAdsSceneEvents m_customSceneManager = null!;
    protected AsyncManager? m_asyncManager;
    protected ISaveData m_saveData = null!;
    public AdsConfigData m_adsConfigData = AdsConfigData.CreateDefault();

    protected BannersController? m_bannersController;
    protected InterstitialsController? m_interstitialsController;
    protected RewardedVideosController? m_rewardedVideosController;
    protected RewardedInterstitialController? m_rewardedInterstitialController;
    protected AdsIntervalController? m_adsIntervalController;
    private bool _started;
    /// <summary>
    /// Optional: with no session injected, both practice checks compare null with true and yield
    /// false, so play counts as ordinary.
    /// </summary>
    private ZV.Game.PlayerData.Session? m_session;

    // Practice never counts for ads: not when its scene opens, not when it is left.
    private bool PracticeOpening() => m_session?.Data.nextPlay?.IsPractice == true;
    private bool PracticeOpen() => m_session?.Data.currentPlay.IsPractice == true;
    /// <summary>
    /// Set by the first answer from the network, success or failure; later answers are dropped.
    /// </summary>
    private bool _sdkAnswered;

    /// <summary>Makes the facade at start; by default the variant the facade host asks for.</summary>
    public Func<IAdsFacade>? FacadeFactory { get; set; }

    /// <summary>
    /// Means that setup has finished, not that an ad is available: it also turns true after the
    /// network failed to start or when the player is ad-free.
    /// </summary>
    public bool IsLoaded { get; private set; }
    public Action<IAsyncComponent>? OnLoaded { get; set; }
    public float Progress => IsLoaded ? 1f : 0f;
    string IAsyncComponent.Name => ComponentName;

    public IAdsFacade? Facade => m_adsFacade;
    public BannersController? Banners => m_bannersController;
    public InterstitialsController? Interstitials => m_interstitialsController;
    public RewardedVideosController? RewardedVideos => m_rewardedVideosController;
    public RewardedInterstitialController? RewardedInterstitials => m_rewardedInterstitialController;
    public AdsIntervalController? IntervalController => m_adsIntervalController;

    /// <summary>
    /// Only stores the references; nothing starts until Initialize. Without a manager here,
    /// AddMeToTheManager can supply one later.
    /// </summary>
    public void Construct(RemoteConfig remoteConfig, ISaveData saveData, IAdsSceneEvents sceneManager, [InjectOptional] AsyncManager? asyncManager = null,
        [InjectOptional] ZV.Game.PlayerData.Session? session = null)
    {
        m_session = session;
        m_remoteConfig = remoteConfig;
        m_saveData = saveData;
        m_customSceneManager = sceneManager;
        m_asyncManager = asyncManager;
    }

    /// <summary>Writes "AdsTamsquill " and the text to the log.</summary>
    public static void Log(string text) => ZV.Platform.Engine.CurrentOrNull?.Log.Info("AdsTamsquill " + text);

    /// <summary>Starts a timed task on the runner; with the runner gone, its first step still runs.</summary>
    internal static void RunTask(Component runner, IEnumerator task)
    {
        // An inactive runner gets a single MoveNext, so only the work before the first yield is
        // done. That is enough for AdsIntervalController.Co_SetAdShown, which lowers its flag
        // before yielding, and for Co_FinishLoading when the remote values are already loaded.
        if (runner.IsActiveAndEnabled) { runner.StartCoroutine(task); return; }
        task.MoveNext();
    }

    /// <summary>
    /// Worked out afresh on each read, so a purchase made during the run counts from the next
    /// check. Either the save's flag or a recorded purchase is enough, and a missing save counts as
    /// not disabled.
    /// </summary>
    private bool AdsDisabled => (m_saveData?.PlayerValues.adsDisabled ?? false) || AdFreeBought(World.Settings);

    /// <summary>
    /// Whether the player bought the game ad-free: the stored ad-removal flag, or a recorded purchase of a
    /// product sold as "no ads". It takes away interstitials and banners, never the rewarded choices.
    /// </summary>
    public static bool AdFreeBought(StoredSettings settings) =>
        settings.GetInt(Consts.removeAd, 0) == 1 ||
        ZV.Game.Economy.PurchasedProducts.AnyBought(settings, ZV.Game.Economy.IAPSkuCodes.RemoveAds,
            ZV.Game.Economy.IAPSkuCodes.CoinsAndNoAds, ZV.Game.Economy.IAPSkuCodes.StartedPack);

    public void Initialize()
    {
        // A second call would create another facade and subscribe to its events as well.
        if (_started) return;
        _started = true;
        // A factory that is absent or returns null falls through to the host's choice of variant.
        m_adsFacade = FacadeFactory?.Invoke()
            ?? (FacadeHost.Of(World).EditorVariants ? new AdsFacade.AdsEditorFacade() : AdsFacade.Create());
        // Both handlers are attached before Init, so an answer raised from inside Init is still
        // heard.
        m_adsFacade.Events.onSdkInitEvent += () => OnSdkAnswer(true, "");
        m_adsFacade.Events.onSdkFailedToInitEvent += msg => OnSdkAnswer(false, msg);
        m_adsFacade.Init();
        m_asyncManager?.AddAsyncComponent(this);
    }

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        m_asyncManager = asyncManager;
        asyncManager.AddAsyncComponent(this);
    }

    /// <summary>
    /// Success and failure lead to the same step, so whoever waits for OnLoaded is not held up by a
    /// network that could not start.
    /// </summary>
    private void OnSdkAnswer(bool ready, string message)
    {
        // A network that reports twice must not build the controllers twice.
        if (_sdkAnswered) return;
        _sdkAnswered = true;
        Log("Ads onSdkLoaded: onSdkLoaded");
        RunTask(this, Co_FinishLoading());
    }

    private IEnumerator Co_FinishLoading()
    {
        while (!m_remoteConfig.IsLoaded) yield return null;
        // Built first because both interstitial controllers below take it, and so share one pacing
        // state.
        m_adsIntervalController = new AdsIntervalController(m_remoteConfig, World.Settings);
        var facade = m_adsFacade!;
        if (!AdsDisabled)
        {
            // The surrounding check runs once, at load; AdsRemoved lets the banners ask again
            // after a later purchase.
            m_bannersController = new BannersController(m_adsConfigData, m_remoteConfig, facade, m_customSceneManager) { AdsRemoved = () => AdsDisabled };
            m_interstitialsController = new InterstitialsController(m_adsConfigData, m_remoteConfig, m_saveData, facade, m_customSceneManager, this, m_adsIntervalController) { PracticeOpening = PracticeOpening };
        }
        // Created for ad-free players too, since rewarded ads remain theirs to choose.
        m_rewardedVideosController = new RewardedVideosController(m_adsConfigData, facade, this);
        m_rewardedInterstitialController = new RewardedInterstitialController(m_adsConfigData, m_remoteConfig, m_saveData, facade, m_customSceneManager, this, m_adsIntervalController) { PracticeOpening = PracticeOpening };
        // Set before the callback, so a listener that reads IsLoaded or a controller finds the
        // finished state.
        IsLoaded = true;
        OnLoaded?.Invoke(this);
    }

    /// <summary>
    /// -1 says there is no banner controller: loading is unfinished, or the player was ad-free when
    /// it finished.
    /// </summary>
    public float GetBannerHeightPercent(string scene) => m_bannersController?.GetBannerHeightPercent(scene) ?? -1f;

    public void LoadAppOpenAd(Action<bool>? onContinue) =>
        LoadFirst(AdsIds.Names.AppOpenAd, onContinue, (f, id, ok, fail) => f.LoadAppOpenAd(id, ok, fail));

    public void LoadInterstitialFirstLoading(Action<bool>? onContinue) =>
        LoadFirst(AdsIds.Names.Interstitial_FirstLoading_Aug2020, onContinue, (f, id, ok, fail) => f.LoadInterstitial(id, ok, fail));

    private void LoadFirst(AdsIds.Names name, Action<bool>? onContinue, Action<IAdsFacade, string, Action, Action> load)
    {
        // An ad-free player gets true with nothing requested, so true means "carry on" and is no
        // proof that an ad was loaded.
        if (AdsDisabled) { onContinue?.Invoke(true); return; }
        var cfg = m_adsConfigData.GetAdWall(name);
        if (m_adsFacade == null || cfg == null) { onContinue?.Invoke(false); return; }
        bool answered = false;
        void Answer(bool ok)
        {
            // The first outcome wins: if the facade reports success and then failure, onContinue
            // runs once, with true.
            if (answered) return;
            answered = true;
            onContinue?.Invoke(ok);
        }
        load(m_adsFacade, cfg.Id, () => Answer(true), () => Answer(false));
    }

    public void ShowAppOpenAd(Action? onContinue) => ShowFirst(AdsIds.Names.AppOpenAd, onContinue, (f, id, done) => f.ShowAppOpenAd(id, done));

    public void ShowInterstitialFirstLoading(Action? onContinue)
    {
        Log("ShowInterstitialFirstLoading");
        ShowFirst(AdsIds.Names.Interstitial_FirstLoading_Aug2020, onContinue, (f, id, done) => f.ShowInterstitial(id, done));
    }

    private void ShowFirst(AdsIds.Names name, Action? onContinue, Action<IAdsFacade, string, Action> show)
    {
        var cfg = m_adsConfigData.GetAdWall(name);
        // With no facade or no configured placement the caller continues at once, so startup does
        // not hang on an ad that cannot appear.
        if (m_adsFacade == null || cfg == null) { onContinue?.Invoke(); return; }
        bool answered = false;
        show(m_adsFacade, cfg.Id, () =>
        {
            // A facade that reports the end twice must not run the continuation twice.
            if (answered) return;
            answered = true;
            onContinue?.Invoke();
        });
    }

    public void ShowRewardedInterstitial(Action? callback, Action? callBackCanceled) =>
        ShowRewarded(m_rewardedInterstitialController?.GetRewardedInterstitialToShow("", ""), callback, callBackCanceled);

    public void IsRewardedInterstitialLoaded(Action<bool>? callback)
    {
        var p = m_rewardedInterstitialController?.GetRewardedInterstitialToShow("", "");
        if (p == null) callback?.Invoke(false); else p.IsLoaded(callback);
    }

    public void ShowRewardedVideo(Action? callback, Action? callBackCanceled) =>
        ShowRewarded(m_rewardedVideosController?.GetRewardedVideoToShow(), callback, callBackCanceled);

    void IGameSceneAds.ShowRewardedVideo(Action onRewarded, Action onCancelled) => ShowRewardedVideo(onRewarded, onCancelled);

    public void IsRewardedVideoLoaded(Action<bool>? callback)
    {
        var p = m_rewardedVideosController?.GetRewardedVideoToShow();
        if (p == null) callback?.Invoke(false); else p.IsLoaded(callback);
    }

    private static void ShowRewarded(IAdPlacement? placement, Action? callback, Action? callBackCanceled)
    {
        // No placement counts as a cancel, so the caller still gets an answer and no reward is
        // granted.
        if (placement == null) { callBackCanceled?.Invoke(); return; }
        placement.Show(earned =>
        {
            if (earned) callback?.Invoke(); else callBackCanceled?.Invoke();
        });
    }

    // The countdown starts a video unless the player declines in time: a player who bought "No ads" gets none.
    public bool IsRewardedInterstitialEnabled() => !AdsDisabled && (m_rewardedInterstitialController?.IsRewardedInterstitialEnabled() ?? false);

    public void MarkRewardedInterstitialAsOffered() => m_rewardedInterstitialController?.MarkRewardedInterstitialAsOffered();

    /// <summary>
    /// Null means the scene change goes ahead without an ad. Leaving GameScene during practice
    /// gives null whatever the pacing says; from another scene that check is skipped and the
    /// interstitial controller decides, using the PracticeOpening check it was given.
    /// </summary>
    public IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo) =>
        AdsDisabled || (sceneFrom == Consts.Scenes.GameScene && PracticeOpen()) ? null : m_interstitialsController?.GetInterstitialToShowBetweenScenes(sceneFrom, sceneTo);
}
