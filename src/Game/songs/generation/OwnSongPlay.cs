using System.Globalization;

namespace ZV.Game.Songs;

/// <summary>
/// `zvstage play SONG.mp3 --headless`: plays an audio file as an own song, its chart generated live by
/// <see cref="AnalyzerBridge"/> while it plays, on a simulated clock.
/// </summary>
public static class OwnSongPlay
{
    /// <summary>True when the play target names an audio file rather than a chart or a song code.</summary>
    public static bool IsAudioFile(string? target) => AudioFileTypes.HasAudioExtension(target);

    /// <summary>The song's clip; throws <see cref="GameSceneLaunchException"/> with the reason when it cannot be played.</summary>
    public static AudioClip LoadClip(string path)
    {
        if (!File.Exists(path)) throw new GameSceneLaunchException($"Audio file '{path}' does not exist");
        if (!AudioClip.TryLoad(path, out var clip, out var error) || clip == null)
            throw new GameSceneLaunchException($"Audio file '{path}' cannot be played: {error}");
        if (clip.Samples == 0) throw new GameSceneLaunchException($"Audio file '{path}' holds no sound");
        ZV.Platform.Engine.CurrentOrNull?.Log.Info("Song decoder: " + FileSystemAudioClipLoader.DecoderText(clip) + " for " + path);
        // The same floor as the own-songs list: a shorter song has no room for a chart.
        if (clip.Length <= LocalSongDataBase.MinimumSeconds)
            throw new GameSceneLaunchException(
                $"Audio file '{path}' is {clip.Length:0.0} s long; songs must be longer than {LocalSongDataBase.MinimumSeconds:0} s");
        return clip;
    }

    /// <summary>
    /// Plays the song headless and returns the outcome with the chart that was generated. The analysis starts
    /// first; the game scene is built once it is half a look-ahead window ahead, as in the game.
    /// </summary>
    public static (PlayReport report, TrackLevelVersion chart) Run(string audioPath, int difficulty, bool autoplay, int fps,
        ISaveData? saveData = null, int? seed = null, KeptCharts? keptCharts = null)
    {
        using var harness = Prepare(audioPath, difficulty, autoplay, fps, out var chart, saveData, seed, keptCharts);
        var report = harness.Run(fps);
        return (report, chart());
    }

    /// <summary>
    /// The headless game scene of an own song, built once its analysis is ahead; the caller runs its frames.
    /// <paramref name="chart"/> gives the chart being generated.
    /// </summary>
    public static PlayHarness Prepare(string audioPath, int difficulty, bool autoplay, int fps, out Func<TrackLevelVersion> chart,
        ISaveData? saveData = null, int? seed = null, KeptCharts? keptCharts = null)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), "Frames per second must be above 0");
        var clip = LoadClip(audioPath);
        AnalyzerBridge? bridge = null;
        var generated = new TrackLevelVersion();
        var save = saveData ?? new MemorySaveData();
        save.PlayerValues.difficultySelected = difficulty;
        var options = new RigOptions
        {
            Chart = generated,
            Clip = clip,
            GameType = GameTypes.Local,
            SaveData = save,
            ProjectBindings = (rig, project) =>
            {
                bridge = AnalyzerBridgeFactory.Create(rig.World, project);
                if (seed is { } s) bridge.Random = new Random(s);
                if (keptCharts != null)
                {
                    keptCharts.Log ??= rig.World.Log;
                    bridge.KeptCharts = keptCharts;
                }
                project.Bind<AnalyzerBridge>().FromInstance(bridge);
            },
            BeforeScene = rig =>
            {
                var track = OfflineChartGenerator.LocalSongTrack(audioPath, clip);
                generated = bridge!.StartAnalysis(track, clip, difficulty);
                rig.Session.Data.trackLevelVersion = generated;
                float dt = 1f / fps;
                // The scene waits for the analysis as the scene manager does; a song that ends first ends the wait.
                for (long f = 0; f < 600L * fps && !bridge.IsLoaded; f++) rig.Frame(dt);
            },
        };
        var harness = new PlayHarness(options, autoplay, recordEvents: false);
        chart = () => generated;
        return harness;
    }

    /// <summary>
    /// Starts the analysis of an own song for a directly opened game scene and calls <paramref name="open"/>
    /// once it is half a look-ahead window ahead (the generator is bound in <paramref name="project"/>).
    /// </summary>
    public static AnalyzerBridge StartThenOpen(World world, DiContainer project, SessionData data, string audioPath, AudioClip clip,
        int difficulty, Action open)
    {
        var bridge = project.TryResolve<AnalyzerBridge>();
        if (bridge == null)
        {
            bridge = AnalyzerBridgeFactory.Create(world, project);
            project.Bind<AnalyzerBridge>().FromInstance(bridge);
        }
        data.trackLevelVersion = bridge.StartAnalysis(OfflineChartGenerator.LocalSongTrack(audioPath, clip), clip, difficulty);
        bridge.StartCoroutine(OpenWhenLoaded(bridge, open));
        return bridge;
    }

    private static System.Collections.IEnumerator OpenWhenLoaded(AnalyzerBridge bridge, Action open)
    {
        while (!bridge.IsLoaded) yield return null;
        open();
    }

    /// <summary>The command: prints the outcome, and writes it as JSON to <paramref name="reportPath"/> when given.</summary>
    public static int RunHeadless(string audioPath, int difficulty, bool autoplay, int fps, string? reportPath, TextWriter stdout, TextWriter stderr,
        string? dataDir = null)
    {
        PlayReport report;
        TrackLevelVersion chart;
        KeptCharts kept;
        try
        {
            // The song's chart is kept in the data folder, as in the game.
            if (dataDir == null) DataFolder.UseDefaultLocation();
            var folder = Path.Combine(Path.GetFullPath(dataDir ?? DataFolder.DefaultPath()), KeptCharts.FolderName);
            kept = new KeptCharts(folder, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"play: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        var lines = new List<string>();
        try
        {
            kept.Report = lines.Add;
            (report, chart) = Run(audioPath, difficulty, autoplay, fps, keptCharts: kept);
        }
        catch (GameSceneLaunchException e)
        {
            stderr.WriteLine("play: " + e.Message);
            return 1;
        }
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: score {1}, max combo {2}, hit rate {3}, stars {4}, coins {5}, hits {6}, misses {7}, notes generated {8}",
            report.endState, report.score, report.maxCombo, report.hitrate, report.stars, report.coins, report.notesHit,
            report.notesMissed, chart.Notes.Count));
        foreach (var line in lines) stdout.WriteLine(line);
        if (reportPath == null) return 0;
        try { AtomicFile.WriteAllText(reportPath, JsonUtil.ToJson(report, true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"play: cannot write the report {reportPath}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
