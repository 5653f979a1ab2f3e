/*
 * Assembles a playable song without a window. The constructor prepares the host, tuning and save
 * data, creates the session and music objects that outlive scene loads, binds them in the project
 * container, starts it and then loads the scene. BuildScene makes the scene's objects and adds an
 * install action to the scene context; that action binds the counters, spawner and note pools, and
 * a one-time handler later resolves the container-made services into properties. The caller then
 * advances the world through Frame and finishes with Dispose.
 */
using ZV.Engine.Config;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>What a headless game scene is built from.</summary>
public sealed class RigOptions
{
    /// <summary>
    /// Also supplies the default song length, through DefaultLength, when neither SongLength nor
    /// Clip is set.
    /// </summary>
    public required TrackLevelVersion Chart { get; init; }
    /// <summary>The tuning; null uses the shipped one.</summary>
    public TuningFile? Tuning { get; init; }
    /// <summary>Length of the song's audio in seconds; null takes the chart's last end plus two seconds.</summary>
    public float? SongLength { get; init; }
    public GameTypes GameType { get; init; } = GameTypes.Classic;
    /// <summary>
    /// Can only switch infinite life on: false leaves whatever the tuning says.
    /// </summary>
    public bool InfiniteLife { get; init; }
    public ISaveData? SaveData { get; init; }
    public bool EffectsEnabled { get; init; } = true;
    public float SpeedSlider { get; init; } = 0.5f;
    /// <summary>Keys that act as fingers on the three fret buttons.</summary>
    public Key[] LaneKeys { get; init; } = { Key.J, Key.K, Key.L };
    /// <summary>The song's audio; null plays silence of <see cref="SongLength"/>.</summary>
    public AudioClip? Clip { get; init; }
    /// <summary>Extra project services, bound after the rig's own and before the project starts.</summary>
    public Action<GameplayRig, DiContainer>? ProjectBindings { get; init; }
    /// <summary>Runs once the project has started, before the game scene is loaded (it may run frames).</summary>
    public Action<GameplayRig>? BeforeScene { get; init; }
}

/// <summary>
/// Builds the gameplay of one song in a headless world the way the game scene wires it: project services in
/// the project container, the scene's objects under a scene context whose installer binds the counters, the
/// spawner and the note pools. Tests and tools drive it frame by frame.
/// </summary>
public sealed class GameplayRig : IDisposable
{
    public const string SceneName = "GameScene";
    /// <summary>
    /// Distance between neighbouring lane centres; with lane 1 in the middle, the lanes sit at x =
    /// -1.5, 0 and 1.5.
    /// </summary>
    public const float LaneSpacing = 1.5f;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Configurator Config { get; }
    public ISaveData SaveData { get; }
    public Session Session { get; }
    public HeadlessNativeBridge NativeBridge { get; } = new();
    public MusicPlayer Music { get; }
    /// <summary>
    /// The properties with a private setter and null! are filled while the scene is built, so
    /// ProjectBindings and BeforeScene receive a rig in which they are still null.
    /// </summary>
    public GameEngine Engine { get; private set; } = null!;
    public GameInputChecker Checker { get; private set; } = null!;
    public GameUIInput UIInput { get; private set; } = null!;
    public NotesSpawner Spawner { get; private set; } = null!;
    public SpecialModeController SpecialMode { get; private set; } = null!;
    public ComboCountContainer Combo { get; private set; } = null!;
    public ScoreCountContainer Score { get; private set; } = null!;
    public AutoPlayController AutoPlay { get; private set; } = null!;
    public FretsSpawner Frets { get; private set; } = null!;
    public CountdownAnimationController Countdown { get; private set; } = null!;
    /// <summary>
    /// Indexed by lane. BuildScene fills it, so the slots are empty until the scene has loaded.
    /// </summary>
    public GameObject[] FretButtons { get; } = new GameObject[3];
    /// <summary>
    /// Filled by the install action in the order normal, large, connected.
    /// </summary>
    public List<NotePool> Pools { get; } = new();
    public Key[] LaneKeys { get; }
    public Scene Scene { get; private set; } = null!;

    public GameplayRig(RigOptions o)
    {
        Host = new HeadlessHost();
        // Keeps the caller's array, not a copy. The index is the lane, and PlayHarness looks keys
        // up by it, so inputs on lane 2 need at least three keys.
        LaneKeys = o.LaneKeys;
        var tuning = o.Tuning ?? TuningFile.LoadShipped();
        Config = Configurator.Create(World, tuning);
        Config.InfiniteLife = o.InfiniteLife || Config.InfiniteLife;
        SaveData = o.SaveData ?? new MemorySaveData();
        // These two settings overwrite the values in a record supplied by the caller, so the
        // options win over what the record held.
        SaveData.PlayerValues.effectsEnabled = o.EffectsEnabled;
        SaveData.PlayerValues.speedSlider = o.SpeedSlider;

        var services = World.CreateObject("Services");
        // Without this, loading the game scene below would take the session and popups away with
        // the previous scene.
        World.DontDestroyOnLoad(services);
        Session = services.AddComponent<Session>();
        var popups = services.AddComponent<PopupsManager>();
        var musicGo = World.CreateObject("MusicPlayer");
        World.DontDestroyOnLoad(musicGo);
        musicGo.AddComponent<AudioSource>();
        Music = musicGo.AddComponent<MusicPlayer>();

        float length = o.SongLength ?? DefaultLength(o.Chart);
        var data = Session.Data;
        data.trackLevelVersion = o.Chart;
        // The last argument is the length times 1000, rounded up so that the silence is never
        // shorter than asked: 12.5 seconds gives 12500. When a clip is supplied, the computed
        // length goes unused.
        data.clipSongSelected = o.Clip ?? new AudioClip("song", 1000, 2, (long)Math.Ceiling(length * 1000));
        data.gameType = o.GameType;
        data.colorParticlesInButtons = new[] { Config.ColorParticleRed, Config.ColorParticleGreen, Config.ColorParticleYellow };
        data.colorParticleSpecialNote = Config.ColorParticlePurple;

        var p = Host.Project;
        p.Bind<ISaveData>().FromInstance(SaveData);
        p.Bind<Session>().FromInstance(Session);
        p.Bind<ILocalizationManager>().FromInstance(new KeyEchoLocalization());
        p.Bind<INativeBridge>().FromInstance(NativeBridge);
        p.Bind<IGameConfig>().FromInstance(Config);
        p.Bind<ISoundFxController>().FromInstance(new SilentSoundFx());
        p.Bind<SceneFlowManager>().FromInstance(new SceneFlowManager());
        p.Bind<PopupsManager>().FromInstance(popups);
        p.Bind<MusicPlayer>().FromInstance(Music);
        // Music was made by AddComponent and not by the container, so binding the instance is
        // paired with a request to inject its own dependencies.
        p.QueueForInject(Music);
        o.ProjectBindings?.Invoke(this, p);
        p.Start();
        o.BeforeScene?.Invoke(this);

        // The builder must be registered under the name before LoadScene asks for it.
        World.Scenes.Register(SceneName, BuildScene);
        Scene = Host.LoadScene(SceneName);
        // Has to follow the load, because BuildScene is what puts the buttons into the array.
        World.Input.KeyMap.SetRow(FretButtons);
        // Key i acts on lane i; keys beyond the third are ignored, and a shorter array leaves the
        // remaining lanes without a key.
        for (int i = 0; i < LaneKeys.Length && i < 3; i++) World.Input.KeyMap.Bind(LaneKeys[i], i);
    }

    public static float DefaultLength(TrackLevelVersion chart)
    {
        float end = 0;
        // Takes the greatest end and not the end of the last note, since a long note can outlast a
        // later short one. Ends at 10 and 11.5 give 13.5 with the margin; a chart without notes
        // gives 2.
        foreach (var n in ChartFile.AllNotes(chart)) end = MathF.Max(end, n.time + n.duration);
        return end + 2f;
    }

    private void BuildScene(Scene scene)
    {
        var root = scene.CreateObject("GameSceneContext");
        var context = root.AddComponent<SceneContext>();

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -8);

        var mastilGo = scene.CreateObject("Mastil");
        var mastil = mastilGo.AddComponent<BaseMastil>();
        mastil.Strings = new BaseString[3];
        for (int i = 0; i < 3; i++)
        {
            var s = mastilGo.CreateChild("String" + i);
            // Lane 0 lands at (0 - 1) * 1.5 = -1.5. The fret buttons below use the same formula,
            // so each shares its string's x; change both together.
            s.Transform.LocalPosition = new Vector3((i - 1) * LaneSpacing, 0, 0);
            mastil.Strings[i] = s.AddComponent<BaseString>();
        }
        var notesContainer = scene.CreateObject("Notes");

        var engineGo = scene.CreateObject("GameEngine");
        Engine = engineGo.AddComponent<GameEngine>();
        Engine.mastil = mastil;
        Engine.notesContainer = notesContainer;
        Engine.camToMove = cam;
        Checker = engineGo.AddComponent<GameInputChecker>();
        UIInput = engineGo.AddComponent<GameUIInput>();
        AutoPlay = engineGo.AddComponent<AutoPlayController>();
        Frets = engineGo.AddComponent<FretsSpawner>();
        Frets.m_FretTemplate = NoteTemplates.Fret;

        var hud = scene.CreateObject("Countdown");
        Countdown = hud.AddComponent<CountdownAnimationController>();
        Countdown.clipLength = 0.25f;

        for (int i = 0; i < 3; i++)
        {
            var b = scene.CreateObject("FretButton" + i);
            b.Transform.LocalPosition = new Vector3((i - 1) * LaneSpacing, 0, 0);
            b.AddComponent<SpriteRenderer>();
            b.AddComponent<Animator>();
            var ctl = b.AddComponent<ButtonControllerScript>();
            ctl.stringIndex = i;
            var ptr = b.AddComponent<FretButtonPointer>();
            // Must match the index in FretButtons and the string index above, or a key would act
            // on a different lane than the one shown.
            ptr.lane = i;
            ptr.input = UIInput;
            FretButtons[i] = b;
        }

        // Only stored here and run later with the scene's container, which the pools need in their
        // constructor. By then Engine, Checker, UIInput and AutoPlay have been assigned above.
        context.InstallActions.Add(c =>
        {
            c.Bind<SpecialModeController>().AsSingle();
            c.Bind<ComboCountContainer>().AsSingle();
            c.Bind<ScoreCountContainer>().AsSingle();
            c.Bind<NotesSpawner>().AsSingle();
            foreach (var (template, size) in new[] { (NoteTemplates.Normal, 50), (NoteTemplates.Large, 15), (NoteTemplates.Connected, 50) })
            {
                var pool = new NotePool(c, template, notesContainer.Transform, size);
                Pools.Add(pool);
                c.Bind<NotePool>().FromInstance(pool);
            }
            c.Bind<GameEngine>().FromInstance(Engine);
            c.Bind<GameInputChecker>().FromInstance(Checker);
            c.Bind<GameUIInput>().FromInstance(UIInput);
            c.Bind<AutoPlayController>().FromInstance(AutoPlay);
        });
        World.Scenes.SceneBuilt += OnBuilt;

        void OnBuilt(Scene s)
        {
            // The event is shared by the world's scenes, so other scenes are ignored; the handler
            // unsubscribes after its own scene to avoid resolving again on a later load.
            if (s != scene) return;
            World.Scenes.SceneBuilt -= OnBuilt;
            var c = (DiContainer)s.Container!;
            Spawner = c.Resolve<NotesSpawner>();
            SpecialMode = c.Resolve<SpecialModeController>();
            Combo = c.Resolve<ComboCountContainer>();
            Score = c.Resolve<ScoreCountContainer>();
        }
    }

    /// <summary>Runs one frame of the given length (seconds of real time).</summary>
    public void Frame(float delta) => World.RunFrame(delta);

    public void Dispose() => Host.Dispose();
}
