namespace ZV.Game.Framework;

/// <summary>One screen's entry: show "Loading" first, and the remote content keys it needs before it opens.</summary>
public sealed class SceneDependence
{
    public string m_scene = "";
    public bool m_showLoading;
    public List<string> m_paths = new();

    public SceneDependence() { }
    public SceneDependence(string scene, bool showLoading, params string[] paths)
    {
        m_scene = scene;
        m_showLoading = showLoading;
        m_paths = paths.ToList();
    }
}

/// <summary>
/// The scene table. Every scene loaded through the scene manager needs an entry here.
/// Adding a screen: build it in its own folder (installer, controllers, a layout class with a static
/// <c>Build(Scene)</c> made of small builder functions), register the builder in <see cref="GameScenes"/>, and add
/// its entry to <see cref="Default"/> below. "LoadingITT" must not show the loading screen: the extra
/// registrations of a change go to the next scene container that starts.
/// </summary>
public sealed class AddresableSceneDependences
{
    public List<SceneDependence> m_scenes = new();

    public static AddresableSceneDependences Default() => new()
    {
        m_scenes =
        {
            new(Consts.Scenes.LoadingFirstTime, false),
            new(Consts.Scenes.Loading, false),
            new(Consts.Scenes.LoadingITT, false),
            new(Consts.Scenes.MainMenu, false),
            new(Consts.Scenes.ModeSelection, false),
            new(Consts.Scenes.ClassicMusicSelection, false),
            new(Consts.Scenes.GameScene, true),
            new(Consts.Scenes.LevelWon, false),
            new(Consts.Scenes.GameOver, false),
            new(Consts.Scenes.Settings, false),
            new(Consts.Scenes.PlayerOptions, false),
            new(Consts.Scenes.Store, false),
            new(Consts.Scenes.SocialPopup, false),
        },
    };

    /// <summary>The first entry whose name matches ignoring case.</summary>
    public SceneDependence GetSceneConfig(string sceneName)
    {
        var wanted = (sceneName ?? "").ToLowerInvariant();
        foreach (var s in m_scenes)
            if (s.m_scene.ToLowerInvariant() == wanted) return s;
        throw new SceneNotFoundException("Scene not found in config: " + sceneName);
    }
}

public sealed class SceneNotFoundException(string message) : Exception(message);
