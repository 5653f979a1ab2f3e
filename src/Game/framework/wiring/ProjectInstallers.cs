namespace ZV.Game.Framework;

/// <summary>
/// Project-level registrations, made once when the application starts and kept for the whole run: the
/// start-up component registry, localisation, the task runner, the container scene loader and the scene manager.
/// </summary>
public sealed class ProjectMonoInstaller(GameAppOptions options) : IInstaller
{
    public Template SceneManagerTemplate { get; init; } = CustomSceneManager.CreateTemplate();
    public Template LocalizationTemplate { get; init; } = LocalizationManager.CreateTemplate(options.Language);

    public void InstallBindings(DiContainer c)
    {
        var world = c.World;
        world.Log.Info("ProjectMonoInstaller.InstallBindings");
        world.ScreenNeverSleeps = true;
        c.Bind<AsyncManager>().AsSingle().NonLazy();
        InstallContentStore(world, options);
        c.Bind<AddressableDownloader>().AsSingle().NonLazy();
        var localization = world.Instantiate(LocalizationTemplate);
        world.DontDestroyOnLoad(localization);
        var lm = localization.GetComponent<LocalizationManager>()!;
        ApplyChosenLanguage(world, lm, options);
        c.Bind(typeof(ILocalizationManager), typeof(LocalizationManager)).FromInstance(lm).NonLazy();
        c.Bind<AsyncProcessor>().FromMethod(_ =>
        {
            var go = world.CreateObject("AsyncProcessor");
            world.DontDestroyOnLoad(go);
            return go.AddComponent<AsyncProcessor>();
        }).AsSingle();
        c.Bind<ContainerSceneLoader>().AsSingle();
        var sm = world.Instantiate(SceneManagerTemplate);
        world.DontDestroyOnLoad(sm);
        c.Bind<CustomSceneManager>().FromInstance(sm.GetComponent<CustomSceneManager>()!).Queued();
        c.Bind<AddressableLoaderController>().FromInstance(sm.GetComponent<AddressableLoaderController>()!).Queued();
        c.Bind<IAdsSceneEvents>().FromInstance(sm.GetComponent<CustomSceneManager>()!);
        c.Bind<IRemoteSceneContent>().FromInstance(new ContentStoreScenes(world)).Queued();
    }

    // The store the songs come from; a run without one still starts (the screens then say what is missing).
    private static void InstallContentStore(World world, GameAppOptions options)
    {
        if (RemoteContent.Store(world) != null) return;
        try { RemoteContent.Install(world, options.ContentUrl, TuningFile.LoadShipped().NoteTypes); }
        catch (Exception e) when (e is ArgumentException or TuningFormatException or IOException)
        {
            world.Log.Error("No content store: " + e.Message);
        }
    }

    // A language the player chose in the settings wins over the desktop's, a --lang over both.
    private static void ApplyChosenLanguage(World world, LocalizationManager lm, GameAppOptions options)
    {
        if (!string.IsNullOrEmpty(options.Language)) return;
        var chosen = world.Settings.GetString(LocalizationManager.ChosenLanguageKey, "");
        if (LocalizationManager.Codes.Contains(chosen) && chosen != lm.GetLanguage()) lm.SetLanguage(chosen);
    }
}

/// <summary>The catalog data asset, under its interface and its own type.</summary>
public sealed class ProjectSOInstaller(SongDataBase songDatabase) : IInstaller
{
    public SongDataBase m_SongDatabase { get; } = songDatabase;

    public void InstallBindings(DiContainer c)
    {
        c.Bind<ISongDataBase>().FromInstance(m_SongDatabase);
        c.Bind<SongDataBase>().FromInstance(m_SongDatabase);
    }

    /// <summary>The built-in catalog from the resources; an empty one (and an error line) when it cannot be read.</summary>
    public static SongDataBase LoadShipped(string? resourcesRoot, Log log)
    {
        var root = resourcesRoot ?? GameSkinLoader.FindResources();
        var path = root == null ? null : Path.Combine(root, SongDataBase.ResourcePath);
        if (path == null || !File.Exists(path))
        {
            log.Error("The built-in catalog is missing: " + (path ?? "no resources folder"));
            return new SongDataBase();
        }
        return SongDataBase.Load(path, log);
    }
}
