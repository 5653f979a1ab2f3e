namespace ZV.Game.Framework;

/// <summary>The one way to change screens: may put the interstitial screen between two scenes.</summary>
public class SceneFlowManager : BaseObject
{
    public const string SceneToId = "SceneTo";

    private CustomSceneManager? m_sceneManager;
    private IAdsImplementation? m_adsImplementation;
    private RemoteConfig? m_remoteConfig;
    // An interstitial due after a song, held back while its results are on screen.
    private bool m_ittAfterResults;

    /// <summary>Raised with the target on every change asked for (the development entry prints them).</summary>
    public event Action<string>? SceneRequested;
    public string? LastRequestedScene { get; private set; }

    public void Construct([InjectOptional] CustomSceneManager? sceneManager, [InjectOptional] IAdsImplementation? adsImplementation,
        [InjectOptional] RemoteConfig? remoteConfig = null)
    {
        m_sceneManager = sceneManager;
        m_adsImplementation = adsImplementation;
        m_remoteConfig = remoteConfig;
    }

    public string CurrentScene => m_sceneManager?.CurrentScreen ?? "";
    public string PreviousScene => m_sceneManager?.PreviousScreen ?? "";

    public virtual void ChangeScene(string to)
    {
        LastRequestedScene = to;
        SceneRequested?.Invoke(to);
        if (m_sceneManager == null)
        {
            // A scene opened on its own (tests of one screen) has nowhere to go.
            ZV.Platform.Engine.CurrentOrNull?.Log.Error("ChangeScene without a scene manager: " + to);
            return;
        }
        try
        {
            if (!ShowITT(CurrentScene, to)) m_sceneManager.LoadSceneAsync(to, LoadSceneMode.Single);
        }
        catch (SceneNotFoundException e)
        {
            ZV.Platform.Engine.CurrentOrNull?.Log.Error(e.Message);
        }
    }

    public void GoToLastScene() => ChangeScene(PreviousScene);

    private static bool IsResults(string scene) => scene is Consts.Scenes.LevelWon or Consts.Scenes.GameOver;

    private bool ShowITT(string from, string to)
    {
        var itt = m_adsImplementation?.GetITTToShow(from, to);
        if (itt != null && from == Consts.Scenes.GameScene && IsResults(to) && AdsRemote.Bool(m_remoteConfig, RemoteValues.interstitial_after_results))
        {
            // The results are read first; the same placement is asked for again when the player leaves them.
            m_ittAfterResults = true;
            return false;
        }
        if (m_ittAfterResults && IsResults(from))
        {
            m_ittAfterResults = false;
            itt ??= m_adsImplementation?.GetITTToShow(Consts.Scenes.GameScene, to);
        }
        if (itt == null) return false;
        m_sceneManager!.LoadSceneAsync(Consts.Scenes.LoadingITT, LoadSceneMode.Single, c =>
        {
            c.Bind<string>().WithId(SceneToId).FromInstance(to);
            c.Bind<IAdPlacement>().FromInstance(itt);
        });
        return true;
    }
}
