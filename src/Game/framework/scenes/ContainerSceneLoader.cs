namespace ZV.Game.Framework;

public enum LoadSceneRelationship { None, Child, Sibling }

/// <summary>
/// Loads scenes with extra registrations for the container of the next scene that starts. The program uses
/// it from the project level only, where it has no scene container of its own.
/// </summary>
public class ContainerSceneLoader
{
    private ContainerHub m_hub = null!;
    private DiContainer? m_sceneContainer;
    private Func<AsyncProcessor> m_asyncProcessor = null!;
    private IRemoteSceneContent? m_remote;

    public void Construct(ContainerHub hub, DiContainer container, [InjectOptional] IRemoteSceneContent? remote)
    {
        m_hub = hub;
        // The processor is lazy: it is made on the first load.
        m_asyncProcessor = () => container.Resolve<AsyncProcessor>();
        m_remote = remote;
    }

    /// <summary>Only for a loader that belongs to a scene.</summary>
    public DiContainer? SceneContainer { get => m_sceneContainer; set => m_sceneContainer = value; }

    public void PrepareForLoadScene(LoadSceneMode mode, Action<DiContainer>? extraBindings, LoadSceneRelationship relationship,
        Action<DiContainer>? lateExtraBindings)
    {
        if (mode == LoadSceneMode.Single && relationship != LoadSceneRelationship.None)
            throw new InvalidOperationException("A single load cannot set a container relationship");
        if (relationship == LoadSceneRelationship.Sibling && m_sceneContainer == null)
            throw new InvalidOperationException("A sibling load needs a loader that belongs to a scene, not to the project");
        // None and Child from the project level both give the default parent (the framework scene's container).
        if (extraBindings != null) m_hub.AddExtraBindingsForNextScene(extraBindings);
        if (lateExtraBindings != null) m_hub.AddExtraBindingsForNextScene(lateExtraBindings);
    }

    public void LoadSceneAsync(string sceneName, Action<CustomScene>? onSceneLoaded, LoadSceneMode mode,
        Action<DiContainer>? extraBindings, LoadSceneRelationship relationship, Action<DiContainer>? lateExtraBindings)
    {
        PrepareForLoadScene(mode, extraBindings, relationship, lateExtraBindings);
        var runner = m_asyncProcessor();
        CustomScene.CreateAsync(sceneName, runner, scene =>
        {
            scene.OnLoadCompleted += s =>
            {
                onSceneLoaded?.Invoke(s);
                s.Activate();
            };
            scene.Load();
        }, m_remote);
    }
}
