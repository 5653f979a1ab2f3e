namespace ZV.Game.Framework;

/// <summary>
/// The scene manager's view of the content store: a scene is remote when the store's catalog (once loaded)
/// lists its key; a scene's listed content goes through the content loader of the scene-manager object.
/// A store that has not answered yet counts as "not remote", so the built-in scene opens.
/// </summary>
public sealed class ContentStoreScenes : IRemoteSceneContent
{
    private readonly World _world;
    private AddressableLoaderController _loader = null!;
    private AsyncProcessor _runner = null!;

    public ContentStoreScenes(World world) { _world = world; }

    public void Construct(AddressableLoaderController loader, AsyncProcessor runner, [InjectOptional] AddresableSceneDependences? table)
    {
        _loader = loader;
        _runner = runner;
        var t = table ?? AddresableSceneDependences.Default();
        _loader.m_SceneDependences = new SceneDependencyTable
        {
            entries = t.m_scenes.Select(s => new SceneDependencyEntry { sceneName = s.m_scene, showLoading = s.m_showLoading, m_paths = s.m_paths.ToList() }).ToList(),
        };
    }

    public void LocateScene(string key, Action<bool> answer)
    {
        var catalog = RemoteContent.Store(_world)?.Catalog;
        answer(catalog != null && catalog.TryGet(key, out _));
    }

    public void LoadScene(string key, Action<float> progress, Action<Scene?> loaded) =>
        AddressableDownloader.DownloadAndLoadScene(_runner, key, progress, loaded);

    public void UnloadScene(Scene scene) => _world.Scenes.UnloadSceneAsync(scene);

    public void LoadSceneDependencies(string sceneName, IReadOnlyList<string> keys, Action onLoaded)
    {
        if (keys.Count == 0)
        {
            onLoaded();
            return;
        }
        // One scene's callback at a time: a later request replaces an earlier one.
        _loader.onSceneDependenciesLoaded = s => { if (s == sceneName) onLoaded(); };
        _loader.LoadSceneAddressableItems(sceneName);
    }

    public void ReleaseSceneAssets(string sceneName) => _loader.UnloadAddressableItems(sceneName);
}
