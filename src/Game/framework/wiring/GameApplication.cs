namespace ZV.Game.Framework;

/// <summary>How the whole program runs; the command line fills it.</summary>
public sealed class GameAppOptions
{
    /// <summary>A forced interface language (--lang); null uses the saved choice, else the desktop's.</summary>
    public string? Language;
    public string? ResourcesRoot;
    /// <summary>The content store's folder (catalog.json and the songs); null searches up from the program.</summary>
    public string? ContentRoot;
    /// <summary>The content store's root address (folder, file:// or http(s)://); null uses the shipped content.</summary>
    public string? ContentUrl;
    /// <summary>The desktop (editor) variants of the outside services instead of the desktop library.</summary>
    public bool EditorServices;
    /// <summary>The autoplayer plays the game scenes opened from now on (the drive script switches it).</summary>
    public bool Autoplay;
    /// <summary>With <see cref="Autoplay"/>: the autoplayer presses this many seconds after the music it hears (null: on the notes).</summary>
    public double? AutoplayLateSeconds;
    public double AutoplaySpreadSeconds;
    /// <summary>Development harness: every built-in song at every difficulty by autoplay (--autoplay-harness).</summary>
    public bool AutoplayHarness;
    /// <summary>Consent-region service address; null takes the build setting.</summary>
    public string? ConsentServiceUrl;
}

/// <summary>
/// The whole program in a world: registers every scene, runs the project installers and opens the start
/// scene, which asks for consent and adds the framework scene; from there the screens follow.
/// </summary>
public sealed class GameApplication
{
    private GameApplication(World world, ContainerHub hub, GameAppOptions options)
    {
        World = world;
        Hub = hub;
        Options = options;
    }

    public World World { get; }
    public ContainerHub Hub { get; }
    public GameAppOptions Options { get; }
    public DiContainer Project => Hub.Project;
    public CustomSceneManager SceneManager => Project.Resolve<CustomSceneManager>();
    public ILocalizationManager Localization => Project.Resolve<ILocalizationManager>();
    /// <summary>The framework scene's container once it is up (the long-lived game services).</summary>
    public DiContainer? Framework => ContainerHub.ContainerOf(World.Scenes.GetSceneByName(CustomSceneManager.FRAMEWORK_SCENE));
    /// <summary>The services as a screen sees them: the framework container once it exists, else the project's.</summary>
    public DiContainer Services => Framework ?? Project;

    /// <summary>Wires the project level and registers the scenes, without opening any.</summary>
    public static GameApplication Create(World world, ContainerHub hub, GameAppOptions? options = null)
    {
        var o = options ?? new GameAppOptions();
        if (o.ResourcesRoot != null) UiArt.ResourcesRoot = o.ResourcesRoot;
        var app = new GameApplication(world, hub, o);
        world.Services.Set(app);
        FocusRing.Install(world);
        hub.ParentFor = scene => scene.Name == CustomSceneManager.FRAMEWORK_SCENE ? hub.Project : app.Services;
        GameScenes.Register(app);
        hub.Project.Bind<ContainerHub>().FromInstance(hub);
        hub.Project.Bind<GameApplication>().FromInstance(app);
        new ProjectMonoInstaller(o).InstallBindings(hub.Project);
        new ProjectSOInstaller(ProjectSOInstaller.LoadShipped(o.ResourcesRoot, world.Log)).InstallBindings(hub.Project);
        hub.Project.Start();
        return app;
    }

    /// <summary>The normal start: the start scene with the consent check.</summary>
    public static GameApplication Start(World world, ContainerHub hub, GameAppOptions? options = null)
    {
        var app = Create(world, hub, options);
        if (app.Options.AutoplayHarness) AutoPlayLoaderController.Create(world);
        world.Scenes.LoadSceneAsync(Consts.Scenes.SplashInner, LoadSceneMode.Additive);
        return app;
    }

    /// <summary>Adds the framework scene at once (the development entry opens a screen without the start scene).</summary>
    public DiContainer StartFramework()
    {
        if (Framework is { } f) return f;
        World.Scenes.LoadScene(CustomSceneManager.FRAMEWORK_SCENE, LoadSceneMode.Additive);
        return Framework ?? throw new InvalidOperationException("The framework scene has no container");
    }

    public static GameApplication? Of(World world) => world.Services.Get<GameApplication>();
}
