using ZV.Platform.Audio.BeatDetection;

namespace ZV.Game.Gameplay;

/// <summary>What the development entry plays.</summary>
public sealed class GameScenePlayOptions
{
    /// <summary>A chart file, or a catalog song code looked up under <see cref="ContentRoot"/>.</summary>
    public string Chart = "";
    /// <summary>0 easy, 1 medium, 2 hard (catalog songs only; a chart file is played as it is).</summary>
    public int Difficulty = 1;
    /// <summary>The song's audio; without it a catalog song's own audio file is used if found, else silence.</summary>
    public string? AudioFile;
    public bool Autoplay;
    /// <summary>Content store root (folder, file:// or http(s)://); null uses the shipped content folder.</summary>
    public string? ContentRoot;
    /// <summary>Data folder whose content cache receives a song code's files; null is the default data folder.</summary>
    public string? DataDirectory;
    /// <summary>Folder holding skins/; null searches beside the program and up from the working folder.</summary>
    public string? ResourcesRoot;
    /// <summary>Skin 0..3.</summary>
    public int Skin;
    /// <summary>The scene's texts by language key (null: English).</summary>
    public Func<string, string?>? Text;
    /// <summary>Called with every scene the game asks for (the win and loss transitions).</summary>
    public Action<string>? SceneRequested;
    /// <summary>Player options, practice or replay over the saved options (<see cref="PlayRequestBuilder"/>).</summary>
    public PlayRequestBuilder? Request;
}

/// <summary>Opens the game scene directly on one chart: fills the session record, wires the services the scene needs and loads it.</summary>
public static class GameSceneLauncher
{
    /// <summary>
    /// Prepares <paramref name="world"/> and starts loading "GameScene". Services already bound in the
    /// project container of <paramref name="hub"/> are used; missing ones get development stand-ins.
    /// Throws <see cref="GameSceneLaunchException"/> with a readable message when the chart or audio cannot be used.
    /// </summary>
    public static GameSceneSession Setup(World world, GameScenePlayOptions options, ContainerHub? hub = null, DiContainer? services = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Difficulty is < 0 or > 2) throw new GameSceneLaunchException($"Difficulty must be 0, 1 or 2, not {options.Difficulty}");
        hub ??= new ContainerHub(world);
        // The running program's services when given (the development entry), else the project's with stand-ins.
        var project = services ?? hub.Project;
        options.DataDirectory ??= world.Data.Path;

        var config = project.TryResolve<IGameConfig>() ?? CreateConfig(world);
        options.Request?.Prepare(options);
        // An audio file instead of a chart is an own song: its chart is generated while it plays.
        bool ownSong = OwnSongPlay.IsAudioFile(options.Chart);
        var (chart, chartPath, code) = ownSong ? (new TrackLevelVersion(), options.Chart, null) : LoadChart(options, config);
        var clip = ownSong ? OwnSongPlay.LoadClip(options.Chart) : LoadAudio(options, chartPath, code, chart);

        var sessionGo = world.CreateObject("Session");
        world.DontDestroyOnLoad(sessionGo);
        var session = project.TryResolve<Session>() ?? sessionGo.AddComponent<Session>();
        var data = session.Data;
        data.trackLevelVersion = chart;
        data.clipSongSelected = clip;
        data.gameType = ownSong ? GameTypes.Local : GameTypes.Classic;
        data.isInterRewardedEarned = false;
        GameSkinLoader.Load(data, options.Skin, options.ResourcesRoot, world.Log);

        var flow = project.TryResolve<SceneFlowManager>() ?? new SceneFlowManager();
        if (options.SceneRequested != null) flow.SceneRequested += options.SceneRequested;

        BindIfMissing<IGameConfig>(project, config);
        BindIfMissing<Session>(project, session);
        BindIfMissing<SceneFlowManager>(project, flow);
        BindIfMissing<ISaveData>(project, new MemorySaveData());
        if (!project.HasBinding<ILocalizationManager>())
        {
            var lm = world.Instantiate(LocalizationManager.CreateTemplate()).GetComponent<LocalizationManager>()!;
            project.Bind(typeof(ILocalizationManager), typeof(LocalizationManager)).FromInstance(lm);
        }
        BindIfMissing<INativeBridge>(project, new CorvanaCore.NativeBridgeFactory.EditorNativeBridge());
        BindIfMissing<ISoundFxController>(project, new SilentSoundFx());
        if (!project.HasBinding<PopupsManager>()) BindIfMissing<PopupsManager>(project, sessionGo.AddComponent<PopupsManager>());
        if (!project.HasBinding<MusicPlayer>())
        {
            var musicGo = world.CreateObject("MusicPlayer");
            world.DontDestroyOnLoad(musicGo);
            musicGo.AddComponent<AudioSource>();
            musicGo.SetActive(false);
            var music = musicGo.AddComponent<MusicPlayer>();
            project.Bind<MusicPlayer>().FromInstance(music);
            project.Inject(music);
            musicGo.SetActive(true);
        }
        if (code != null && data.trackSelected == null) data.trackSelected = CatalogEntry(code, options.ResourcesRoot, project.Resolve<ISaveData>(), world.Log);
        if (!project.HasBinding<ITrackRewardReader>()) project.Bind<ITrackRewardReader>().To<TrackRewardReader>().AsSingle();
        if (!project.HasBinding<AsyncManager>()) project.Bind<AsyncManager>().FromInstance(new AsyncManager());
        if (!project.HasBinding<RemoteConfig>())
        {
            // No remote values in a development run: the built-in defaults count as loaded.
            var remote = sessionGo.AddComponent<RemoteConfig>();
            remote.IsLoaded = true;
            project.Bind<RemoteConfig>().FromInstance(remote);
        }
        // The flow's own objects need the shared services too.
        project.Inject(flow);
        if (session.GameObject == sessionGo) project.Inject(session);

        if (options.Autoplay) config.InfiniteLife = true;
        GameSceneLayout.Register(world, new GameSceneLayoutOptions { Autoplay = options.Autoplay, Skin = options.Skin, Text = options.Text });
        // Through the scene manager when the program runs, so the screens the game asks for replace it.
        var sceneManager = project.TryResolve<CustomSceneManager>();
        Action open = sceneManager != null
            ? () => sceneManager.LoadSceneAsync(Consts.Scenes.GameScene, LoadSceneMode.Single)
            : () => world.Scenes.LoadSceneAsync(Consts.Scenes.GameScene);
        // An own song's chart is known once its analysis starts (at once when the song's chart was kept), and
        // a replay or practice range is checked against it; the scene opens after that, on a later frame.
        bool refused = false;
        AnalyzerBridge? bridge = null;
        if (ownSong) bridge = OwnSongPlay.StartThenOpen(world, project, data, options.Chart, clip, options.Difficulty, () => { if (!refused) open(); });
        try
        {
            if (options.Request != null) data.nextPlay = options.Request.Build(world.Settings, data.trackLevelVersion ?? chart, config);
        }
        catch (GameSceneLaunchException)
        {
            refused = true;
            bridge?.StopAudioAnalysis();
            throw;
        }
        if (!ownSong) open();
        return new GameSceneSession(world, data, flow, chartPath);
    }

    /// <summary>
    /// Fills the session record for playing one song (chart file or catalog code) with the services of a
    /// running program; the game scene can then be opened through the scene flow. Throws
    /// <see cref="GameSceneLaunchException"/> with the reason when the song cannot be played.
    /// </summary>
    public static void PrepareSession(SessionData data, GameScenePlayOptions options, IGameConfig config, ISaveData save, Log log)
    {
        if (options.Difficulty is < 0 or > 2) throw new GameSceneLaunchException($"Difficulty must be 0, 1 or 2, not {options.Difficulty}");
        var (chart, chartPath, code) = LoadChart(options, config);
        var clip = LoadAudio(options, chartPath, code, chart);
        data.trackLevelVersion = chart;
        data.clipSongSelected = clip;
        data.gameType = GameTypes.Classic;
        data.isInterRewardedEarned = false;
        data.trackSelected = code == null ? null : CatalogEntry(code, options.ResourcesRoot, save, log);
        save.PlayerValues.difficultySelected = options.Difficulty;
    }

    /// <summary>
    /// Checks, without a world, that the chart (file or song code) loads with the shipped tuning and that the
    /// audio file exists: null when it can be played, else the reason. Lets a host refuse before opening a window.
    /// </summary>
    public static string? Check(GameScenePlayOptions options)
    {
        try
        {
            if (options.Difficulty is < 0 or > 2) return $"Difficulty must be 0, 1 or 2, not {options.Difficulty}";
            options.Request?.Prepare(options);
            TuningFile tuning;
            try { tuning = TuningFile.LoadShipped(); }
            catch (TuningFormatException e) { return "The built-in tuning cannot be read: " + e.Message; }
            var types = tuning.NoteTypes;
            if (OwnSongPlay.IsAudioFile(options.Chart))
            {
                OwnSongPlay.LoadClip(options.Chart);
                return null;
            }
            var (chart, path, code) = LoadChart(options, types);
            // Decoded here too, so audio that cannot be played is refused before a window opens.
            LoadAudio(options, path, code, chart);
            return null;
        }
        catch (GameSceneLaunchException e) { return e.Message; }
    }

    private static void BindIfMissing<T>(DiContainer c, object instance)
    {
        if (!c.HasBinding<T>()) c.Bind<T>().FromInstance(instance);
    }

    private static IGameConfig CreateConfig(World world)
    {
        TuningFile tuning;
        try { tuning = TuningFile.LoadShipped(); }
        catch (TuningFormatException e) { throw new GameSceneLaunchException("The built-in tuning cannot be read: " + e.Message); }
        return Configurator.Create(world, tuning);
    }

    private static (TrackLevelVersion chart, string path, string? code) LoadChart(GameScenePlayOptions o, IGameConfig config) =>
        LoadChart(o, NoteTypeSet.From(config));

    private static (TrackLevelVersion chart, string path, string? code) LoadChart(GameScenePlayOptions o, NoteTypeSet types)
    {
        if (string.IsNullOrWhiteSpace(o.Chart)) throw new GameSceneLaunchException("No chart given: pass a chart file or a song code");
        string path;
        string? code = null;
        if (File.Exists(o.Chart)) path = o.Chart;
        else
        {
            path = CatalogChartPath(o.Chart, o.Difficulty, o.ContentRoot, o.DataDirectory);
            code = o.Chart;
        }
        try { return (ChartFile.Load(path, types), path, code); }
        catch (ChartFormatException e) { throw new GameSceneLaunchException($"Chart {path} cannot be played: {e.Message}"); }
        catch (IOException e) { throw new GameSceneLaunchException($"Chart {path} cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new GameSceneLaunchException($"Chart {path} cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// The chart file of a catalog song code for a difficulty, under the content folder (given, or found beside
    /// the program, or the source tree's). Throws <see cref="GameSceneLaunchException"/> with the reason.
    /// </summary>
    public static string CatalogChartPath(string code, int difficulty, string? contentRoot, string? dataDirectory = null)
    {
        // A code is one plain name: it must not lead the lookup out of the content folder.
        if (code.Length == 0 || code.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || code.Contains("..", StringComparison.Ordinal))
            throw new GameSceneLaunchException($"No chart file '{code}', and it is not a song code");
        var root = contentRoot ?? RemoteContent.FindShippedContent();
        if (root == null) throw new GameSceneLaunchException($"No chart file '{code}' and no content folder to look the song code up in");
        // Through the content store, as the song list does: the files are checked against the catalog and cached.
        try
        {
            return RemoteContent.FetchSong(code, difficulty, root, dataDirectory ?? DataFolder.DefaultPath(), new Log { WriteToConsole = false }).chart;
        }
        catch (ZV.Platform.Content.ContentException e) when (e.Message.Contains("not in catalog", StringComparison.Ordinal)
            && e.Message.Contains(TrackData.GetDifficultySOLevelPath(code, difficulty), StringComparison.Ordinal))
        {
            throw new GameSceneLaunchException($"Song '{code}' has no chart for difficulty {difficulty} in the content store {root}: the song code is unknown or lacks that difficulty");
        }
        catch (ZV.Platform.Content.ContentException e)
        {
            throw new GameSceneLaunchException($"Song '{code}' cannot be fetched from the content store {root}: {e.Message}");
        }
    }

    private static AudioClip LoadAudio(GameScenePlayOptions o, string chartPath, string? code, TrackLevelVersion chart)
    {
        string? audio = o.AudioFile;
        if (audio == null && code != null)
        {
            var root = Path.GetDirectoryName(Path.GetDirectoryName(chartPath));
            foreach (var ext in new[] { ".ogg", ".mp3", ".wav" })
            {
                var candidate = root == null ? null : Path.Combine(root, code + ext);
                if (candidate != null && File.Exists(candidate)) { audio = candidate; break; }
            }
        }
        if (audio != null)
        {
            if (!File.Exists(audio)) throw new GameSceneLaunchException($"Audio file '{audio}' does not exist");
            if (!AudioClip.TryLoad(audio, out var clip, out var error) || clip == null)
                throw new GameSceneLaunchException($"Audio file '{audio}' cannot be played: {error ?? "no sound"}");
            if (!(clip.LengthAsDouble <= ChartFile.LongestSongSeconds))
                throw new GameSceneLaunchException($"Audio file '{audio}' runs for {clip.LengthAsDouble:0} s, longer than any song ({ChartFile.LongestSongSeconds:0} s)");
            return clip;
        }
        // Silence as long as the chart plus a short tail: the song clock still runs and the song can be won.
        float end = 0;
        foreach (var n in ChartFile.AllNotes(chart)) end = MathF.Max(end, n.time + MathF.Max(0, n.duration));
        // A chart that runs for longer than any song could never end on silence.
        if (!(end <= ChartFile.LongestSongSeconds)) throw new GameSceneLaunchException($"The chart runs for {end:0} s, longer than any song; give its audio file");
        const int rate = 44100;
        return new AudioClip("silence", rate, 2, (long)((end + 3f) * rate));
    }

    // The catalog entry of a song code, paired with its saved progress (rewards and results read it).
    private static PlaylistTrackData? CatalogEntry(string code, string? resourcesRoot, ISaveData save, Log log)
    {
        var root = resourcesRoot ?? GameSkinLoader.FindResources();
        var path = root == null ? null : Path.Combine(root, SongDataBase.ResourcePath);
        if (path == null || !File.Exists(path)) return null;
        var info = SongDataBase.Load(path, log).Tracks.FirstOrDefault(t => t.internalCode == code);
        return info == null ? null : new PlaylistTrackData(info, save);
    }
}

/// <summary>A chart, song code or audio file that cannot be played.</summary>
public sealed class GameSceneLaunchException(string message) : Exception(message);

/// <summary>The launched game scene: the session record and the scene requests made so far.</summary>
public sealed class GameSceneSession
{
    private readonly World _world;

    internal GameSceneSession(World world, SessionData data, SceneFlowManager flow, string chartPath)
    {
        _world = world;
        Data = data;
        Flow = flow;
        ChartPath = chartPath;
        flow.SceneRequested += s => Requested.Add(s);
    }

    public SessionData Data { get; }
    public SceneFlowManager Flow { get; }
    public string ChartPath { get; }
    public List<string> Requested { get; } = new();

    /// <summary>The built scene's parts once it is loaded.</summary>
    public GameSceneLayout.Parts? Parts =>
        _world.Scenes.GetSceneByName(Consts.Scenes.GameScene) is { } s ? GameSceneLayout.Of(s) : null;
}
