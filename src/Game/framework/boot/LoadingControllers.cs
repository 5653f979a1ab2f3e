/*
 * Drives the three loading screens. LoadingFirstTimeController waits for the ad service or the
 * remote configuration, may request an ad, and reaches StartMenuTask when no ad is wanted, when
 * the ad fails to load or closes, or at the time limit. LoadingController only mirrors the scene
 * manager's text and progress. LoadingITTController runs a bar and an optional ad side by side,
 * then asks SceneFlowManager for the target scene. The first two subscribe to OnProgressChange and
 * must unsubscribe when destroyed, or the scene manager would go on calling a dead screen.
 */
using System.Collections;

namespace ZV.Game.Framework;

/// <summary>
/// The first loading screen: may show the start-up ad (at most 15 s from the request), then waits for every
/// start-up component and opens the menu straight through the scene manager.
/// </summary>
public class LoadingFirstTimeController : BaseBehaviour
{
    public const float AdTimeLimit = 15f;
    public const string LessIntrusiveAdsKey = "less_intrusive_ads";
    public const string HideInterFirstLoadingKey = "hide_interfirstloading_on_first_run";

    public LoadingViewController? m_loadingComponent;
    private AsyncManager m_asyncManager = null!;
    private CustomSceneManager m_sceneManager = null!;
    private IAdsImplementation m_adsImplementation = null!;
    private RemoteConfig m_remoteConfig = null!;
    /// <summary>
    /// Once true, an ad that finishes loading late is ignored instead of being shown while the menu
    /// opens.
    /// </summary>
    private bool m_timeOutFired;
    private Coroutine? m_timeOutTask;
    private bool _menuTaskStarted;

    public void Construct(AsyncManager asyncManager, CustomSceneManager sceneManager, IAdsImplementation adsImplementation, RemoteConfig remoteConfig)
    {
        m_asyncManager = asyncManager;
        m_sceneManager = sceneManager;
        m_adsImplementation = adsImplementation;
        m_remoteConfig = remoteConfig;
    }

    public bool TimeOutFired => m_timeOutFired;

    /// <summary>
    /// Needs Construct to have run already, since the scene manager is used at once.
    /// </summary>
    protected override void Awake() => m_sceneManager.OnProgressChange += OnProgress;

    /// <summary>
    /// The text is dropped, so the loading or ad message set by this class stays on screen.
    /// </summary>
    private void OnProgress(string text, float value) => m_loadingComponent?.SetProgressValue(value);

    protected override void Start()
    {
        World.Log.Info("LoadingFirstTimeController Start");
        m_loadingComponent?.SetMessageText(m_localizationManager.GetLocalizedValue("Loading") + " ...");
        StartCoroutine(Evaluate());
    }

    /// <summary>
    /// One loaded service is enough to end the wait, since both must be unloaded for it to go on.
    /// An ads implementation that is not an IAsyncComponent cannot end it, which leaves that to the
    /// remote configuration. The ad time limit is not running yet here.
    /// </summary>
    private IEnumerator Evaluate()
    {
        while (!(m_adsImplementation is IAsyncComponent { IsLoaded: true }) && !m_remoteConfig.IsLoaded) yield return null;
        if (!LoadOpenAd(OnAdClosed)) StartMenuTask();
    }

    /// <summary>
    /// Returns false when no ad is requested; onAdClosed is then not called and the caller opens
    /// the menu itself. After true, the menu waits for onAdClosed or the time limit.
    /// </summary>
    private bool LoadOpenAd(Action onAdClosed)
    {
        if (m_saveData.PlayerValues.adsDisabled || IsStartUpAdHidden()) return false;
        World.Log.Info("Loading Controller Co_StartTimeoutAd created");
        // Started before the request, so the limit covers a load that never answers, and an
        // immediate answer already finds the task it has to stop.
        m_timeOutTask = StartCoroutine(StartTimeoutAd());
        // On a first run with both remote flags set this line is not reached, because the hide
        // flag has already returned false above; with only less_intrusive_ads set, the app-open ad
        // is chosen. Later runs get the interstitial whatever the flags say.
        bool appOpen = m_remoteConfig.GetBooleanValue(LessIntrusiveAdsKey) && m_saveData.PlayerValues.firstRun;
        if (appOpen)
        {
            m_adsImplementation.LoadAppOpenAd(loaded =>
            {
                if (m_timeOutFired) return;
                if (loaded) m_adsImplementation.ShowAppOpenAd(onAdClosed);
                else onAdClosed();
            });
        }
        else
        {
            m_loadingComponent?.SetMessageText(m_localizationManager.GetLocalizedValue("GameStartsAfterTheAd"));
            m_adsImplementation.LoadInterstitialFirstLoading(loaded =>
            {
                World.Log.Info("AdsTamsquill LoadInterstitialFirstLoading isLoaded: " + (loaded ? "True" : "False"));
                if (m_timeOutFired) return;
                if (loaded) m_adsImplementation.ShowInterstitialFirstLoading(onAdClosed);
                else onAdClosed();
            });
        }
        return true;
    }

    private bool IsStartUpAdHidden()
    {
        var firstRun = m_saveData.PlayerValues.firstRun;
        World.Log.Info("m_saveData.PlayerValues.firstRun: " + (firstRun ? "True" : "False"));
        return m_remoteConfig.GetBooleanValue(HideInterFirstLoadingKey) && firstRun;
    }

    private IEnumerator StartTimeoutAd()
    {
        World.Log.Info("Loading Controller Co_StartTimeoutAd Begin");
        // Real time: a shown ad stops game time, and the limit must end the wait under it too.
        yield return new WaitForSecondsRealtime(AdTimeLimit);
        World.Log.Info("Loading Controller Co_StartTimeoutAd End");
        m_timeOutFired = true;
        StartMenuTask();
    }

    private void OnAdClosed()
    {
        World.Log.Info("OnAdClosed");
        if (m_timeOutTask != null) StopCoroutine(m_timeOutTask);
        m_timeOutTask = null;
        StartMenuTask();
    }

    private void StartMenuTask()
    {
        // The time limit and a late ad close can both arrive: the menu opens once.
        if (_menuTaskStarted) return;
        _menuTaskStarted = true;
        StartCoroutine(MenuTask());
    }

    private IEnumerator MenuTask()
    {
        while (!m_asyncManager.AreAllComponentsLoaded) yield return null;
        // Real time as well: after the limit the ad may still be up, with game time stopped beneath it.
        yield return new WaitForSecondsRealtime(0.1f);
        m_sceneManager.LoadSceneAsync(Consts.Scenes.MainMenu, LoadSceneMode.Single);
    }

    protected override void OnDestroy()
    {
        World.Log.Info("LoadingController OnDestroy");
        if (m_sceneManager != null) m_sceneManager.OnProgressChange -= OnProgress;
    }
}

/// <summary>The loading screen shown before scenes whose entry asks for it: the scene manager's text and progress.</summary>
public class LoadingController : BaseBehaviour
{
    public LoadingViewController? m_loadingComponent;
    private CustomSceneManager m_sceneManager = null!;

    /// <summary>
    /// Call once per screen: a second call would subscribe OnProgress again, while OnDestroy
    /// removes only one subscription.
    /// </summary>
    public void Construct(CustomSceneManager sceneManager)
    {
        m_sceneManager = sceneManager;
        m_sceneManager.OnProgressChange += OnProgress;
    }

    protected override void Start() => m_loadingComponent?.SetMessageText("");

    private void OnProgress(string text, float value)
    {
        if (m_loadingComponent == null) return;
        // Rewritten only on a change, so repeated progress reports with the same text leave the
        // label alone.
        if (m_loadingComponent.MessageText != text) m_loadingComponent.SetMessageText(text);
        m_loadingComponent.SetProgressValue(value);
    }

    protected override void OnDestroy()
    {
        World.Log.Info("LoadingController OnDestroy");
        if (m_sceneManager != null) m_sceneManager.OnProgressChange -= OnProgress;
    }
}

/// <summary>The interstitial screen: at least two seconds, then the ad if there is one, then the target scene.</summary>
public class LoadingITTController : BaseBehaviour
{
    public const float FIXED_TIME_TO_LOAD = 2.0f;

    public LoadingViewController? m_loadingComponent;
    private IAdPlacement? m_iTT;
    private string m_SceneTo = "";

    public void Construct([InjectOptional] IAdPlacement? iTT, [InjectId(SceneFlowManager.SceneToId)] string sceneTo)
    {
        m_iTT = iTT;
        m_SceneTo = sceneTo;
    }

    public string SceneTo => m_SceneTo;

    protected override void Start()
    {
        // A failed text lookup is logged and passed over, so the coroutines below still start and
        // the player is not stuck on this screen.
        try { m_loadingComponent?.SetMessageText(m_localizationManager.GetLocalizedValue("GameContinuesAfterTheAd")); }
        catch (Exception e) { World.Log.Error(e.Message); }
        StartCoroutine(Bar());
        StartCoroutine(ShowAd());
    }

    /// <summary>
    /// Shows activity, not real progress: the value climbs towards 3 and starts over, so t = 7.5
    /// gives 1.5. Unscaled time keeps it moving while game time is stopped.
    /// </summary>
    private IEnumerator Bar()
    {
        float t = 0;
        while (true)
        {
            t += Clock.UnscaledDeltaTime;
            m_loadingComponent?.SetProgressValue(t % 3f);
            yield return null;
        }
    }

    private IEnumerator ShowAd()
    {
        yield return new WaitForSeconds(FIXED_TIME_TO_LOAD);
        if (m_iTT != null)
        {
            bool done = false;
            // The result is ignored: whatever the ad reports, the screen moves on, but only once
            // this callback has come.
            m_iTT.Show(_ => done = true);
            while (!done) yield return null;
        }
        else World.Log.Info("Itt null, moving to next scene");
        SceneFlowManager.ChangeScene(m_SceneTo);
    }
}
