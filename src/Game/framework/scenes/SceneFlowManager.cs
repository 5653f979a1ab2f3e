namespace ZV.Game.Framework;

/// <summary>The one way to change screens: may put the interstitial screen between two scenes.</summary>
public class SceneFlowManager : BaseObject
{
    public const string SceneToId = "SceneTo";

    private CustomSceneManager? m_sceneManager;
    private IAdsImplementation? m_adsImplementation;

    /// <summary>Raised with the target on every change asked for (the development entry prints them).</summary>
    public event Action<string>? SceneRequested;
    public string? LastRequestedScene { get; private set; }

    public void Construct([InjectOptional] CustomSceneManager? sceneManager, [InjectOptional] IAdsImplementation? adsImplementation)
    {
        m_sceneManager = sceneManager;
        m_adsImplementation = adsImplementation;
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

    private bool ShowITT(string from, string to)
    {
        var itt = m_adsImplementation?.GetITTToShow(from, to);
        if (itt == null) return false;
        m_sceneManager!.LoadSceneAsync(Consts.Scenes.LoadingITT, LoadSceneMode.Single, c =>
        {
            c.Bind<string>().WithId(SceneToId).FromInstance(to);
            c.Bind<IAdPlacement>().FromInstance(itt);
        });
        return true;
    }
}
