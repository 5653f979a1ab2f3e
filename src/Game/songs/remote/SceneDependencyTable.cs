namespace ZV.Game.Songs;

/// <summary>One scene's row of the dependency table: whether it shows the loading screen, and the store keys it needs.</summary>
public sealed class SceneDependencyEntry
{
    public string sceneName = "";
    public bool showLoading;
    public List<string>? m_paths = new();
}

/// <summary>Which store keys each scene needs before it is created; scene names match without regard to case.</summary>
public sealed class SceneDependencyTable
{
    public List<SceneDependencyEntry> entries = new();

    /// <summary>The scene's entry; a scene missing from the table is a configuration error.</summary>
    public SceneDependencyEntry Find(string scene) =>
        entries.FirstOrDefault(e => string.Equals(e.sceneName, scene, StringComparison.OrdinalIgnoreCase))
        ?? throw new InvalidOperationException("Scene not found in config: " + scene);
}
