/*
 * Parses the command line of a headless play, runs the song on one of two routes and turns the
 * result into an exit code. Without a tuning file, RunHeadless hands over to RunInProgram, which
 * starts a PlaySession in a World whose save and log live in the data folder. With one, it loads
 * tuning and chart itself and drives a PlayHarness with a save kept in memory. Both routes end in
 * WriteOutcome, which prints the result line and writes the optional report.
 */
using System.Globalization;

namespace ZV.Game.Gameplay;

/// <summary>`zvstage play CHART --headless ...`: plays a chart on a simulated clock and reports the outcome.</summary>
public static class PlayCommand
{
    private const string Usage =
        "usage: zvstage play <chart.json | song code> --headless [--autoplay] [--fps N] [--report FILE] [--difficulty 0|1|2] [--tuning FILE]";

    /// <summary>
    /// Returns 2 when the command line is refused, 1 when a valid request fails, and 0 otherwise,
    /// help included. The first bad argument ends parsing, before anything is loaded or played.
    /// </summary>
    public static int RunHeadless(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? chartPath = null, reportPath = null, tuningPath = null, contentRoot = null, dataDir = null, audioPath = null, lang = null;
        bool headless = false, autoplay = false, editorServices = false;
        // A difficulty of -1 means that none was given. Chart lookup and the program route turn it
        // into 0, while the tuning route then leaves the selection in the fresh save untouched.
        int fps = 60, difficulty = -1;
        // The word "play" is skipped only in first place; anywhere else it is read as the chart
        // name.
        int start = args.Length > 0 && args[0] == "play" ? 1 : 0;
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not parsed again as an argument: for
            // "--fps 30" it returns "30" and the loop goes on after it. The next argument is taken
            // even if it starts with a dash. On null the message is already printed, so callers
            // just return 2.
            string? Value()
            {
                if (i + 1 >= args.Length) { stderr.WriteLine($"{a} needs a value"); return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--autoplay": autoplay = true; break;
                case "--fps":
                {
                    var v = Value();
                    if (v == null) return 2;
                    // NumberStyles.None admits digits only, so "+60", "-5" and " 60" are refused
                    // along with 0 and 10001.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out fps) || fps < 1 || fps > 10000)
                    {
                        stderr.WriteLine($"--fps: '{v}' is not a whole number from 1 to 10000");
                        return 2;
                    }
                    break;
                }
                case "--difficulty":
                {
                    var v = Value();
                    if (v == null) return 2;
                    // No lower bound is needed: a minus sign already fails the parse, so -1 can
                    // never come from the user.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out difficulty) || difficulty > 2)
                    {
                        stderr.WriteLine($"--difficulty: '{v}' is not 0, 1 or 2");
                        return 2;
                    }
                    break;
                }
                case "--report": if ((reportPath = Value()) == null) return 2; break;
                case "--audio": if ((audioPath = Value()) == null) return 2; break;
                case "--editor-services": editorServices = true; break;
                // Window options apply to windowed runs.
                case "--windowed" or "--fullscreen": break;
                case "--content": if ((contentRoot = Value()) == null) return 2; break;
                case "--data-dir": if ((dataDir = Value()) == null) return 2; break;
                case "--lang": if ((lang = Value()) == null) return 2; break;
                // These do nothing here, but their values must be consumed; otherwise the 800x600
                // of "--size 800x600" would be taken for the chart.
                case "--size" or "--screenshot" or "--at" or "--quit-after":
                    if (Value() == null) return 2;
                    break;
                case "--tuning": if ((tuningPath = Value()) == null) return 2; break;
                case "-h":
                case "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    // A chart file whose name begins with a dash has to be given with a folder in
                    // front, such as "./-song.json".
                    if (a.StartsWith('-')) { stderr.WriteLine($"unknown option {a}\n{Usage}"); return 2; }
                    if (chartPath != null) { stderr.WriteLine($"more than one chart given ('{chartPath}', '{a}')"); return 2; }
                    chartPath = a;
                    break;
            }
        }
        if (chartPath == null) { stderr.WriteLine(Usage); return 2; }
        if (!headless) { stderr.WriteLine("only --headless play is handled here; the windowed play opens the game scene"); return 2; }
        // Only names that look like a path are refused here. A plain word that is no file goes on
        // as a song code.
        if (!File.Exists(chartPath) && LooksLikeFile(chartPath))
        {
            stderr.WriteLine($"chart file not found: {chartPath}");
            return 1;
        }
        // A tuning file under test plays on the bare gameplay rig; every other run plays in the whole program.
        if (tuningPath == null)
            return RunInProgram(new GameScenePlayOptions
            {
                Chart = chartPath,
                Difficulty = Math.Max(0, difficulty),
                AudioFile = audioPath,
                Autoplay = autoplay,
                ContentRoot = contentRoot,
            }, new GameAppOptions { Language = lang, ContentUrl = contentRoot, ContentRoot = ContentFolder(contentRoot), EditorServices = editorServices },
                dataDir, fps, reportPath, stdout, stderr);
        // Only runs with a tuning file get this far. ChartFile.Load below reads from a path, so a
        // song code has to be turned into one first.
        if (!File.Exists(chartPath))
        {
            if (LooksLikeFile(chartPath))
            {
                stderr.WriteLine($"chart file not found: {chartPath}");
                return 1;
            }
            // A catalog song code: its chart for the difficulty from the content folder.
            try { chartPath = GameSceneLauncher.CatalogChartPath(chartPath, Math.Max(0, difficulty), contentRoot, dataDir); }
            catch (GameSceneLaunchException e)
            {
                stderr.WriteLine(e.Message);
                return 1;
            }
        }

        TuningFile tuning;
        TrackLevelVersion chart;
        // Tuning comes before the chart because the chart is read against the tuning's note types.
        // A tuning file without a record for the active variant is refused before any rig is
        // built.
        try
        {
            tuning = tuningPath == null ? TuningFile.LoadShipped() : LoadTuning(tuningPath);
            if (tuning.Find(Configurator.VariantName) == null)
            {
                stderr.WriteLine($"{tuningPath ?? "shipped tuning"}: no record for variant {Configurator.VariantName}");
                return 1;
            }
            chart = ChartFile.Load(chartPath, tuning.NoteTypes);
        }
        catch (Exception e) when (e is ChartFormatException or TuningFormatException)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }

        var save = new MemorySaveData();
        if (difficulty >= 0) save.PlayerValues.difficultySelected = difficulty;
        PlayReport report;
        try
        {
            // Events are not recorded because only the report is used. Run gets no limit, so it
            // stops at the music length plus 60 seconds of simulated time: a 100 second song at 60
            // fps gets at most 9600 frames.
            using var harness = new PlayHarness(new RigOptions { Chart = chart, Tuning = tuning, SaveData = save }, autoplay, recordEvents: false);
            report = harness.Run(fps);
        }
        catch (Exception e) when (e is InvalidOperationException or InjectionException or ArgumentException)
        {
            stderr.WriteLine("headless play failed: " + e.Message);
            return 1;
        }

        // The code tells whether the outcome was delivered, not how the song went: a lost song
        // still gives 0.
        return WriteOutcome(report, reportPath, stdout, stderr) ? 0 : 1;
    }

    /// <summary>The outcome line on standard output and, when asked, the report file; false when the file cannot be written.</summary>
    private static bool WriteOutcome(PlayReport report, string? reportPath, TextWriter stdout, TextWriter stderr)
    {
        // Printed before the report file is tried, so the result is visible even when writing
        // fails. The invariant culture keeps the line the same on every machine for scripts that
        // read it.
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: score {1}, max combo {2}, hit rate {3}, stars {4}, coins {5}, hits {6}, misses {7}",
            report.endState, report.score, report.maxCombo, report.hitrate, report.stars, report.coins, report.notesHit, report.notesMissed));
        if (reportPath == null) return true;
        try { AtomicFile.WriteAllText(reportPath, JsonUtil.ToJson(report, true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"cannot write the report {reportPath}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Judges the text alone and never looks at the disk: "songs/a" and "A.JSON" count as files,
    /// "abc" does not.
    /// </summary>
    private static bool LooksLikeFile(string p) =>
        p.Contains('/') || p.Contains('\\') || p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".asset", StringComparison.OrdinalIgnoreCase);

    // The content store given as a folder or a file:// address names a local folder.
    private static string? ContentFolder(string? url)
    {
        // A relative folder such as "content/songs" is not an absolute URI and comes back
        // unchanged, while an address with any scheme other than file gives null.
        if (string.IsNullOrEmpty(url)) return null;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    /// <summary>Plays one song headless with the program's services and the save file of the data folder.</summary>
    public static int RunInProgram(GameScenePlayOptions play, GameAppOptions app, string? dataDir, int fps, string? reportPath, TextWriter stdout, TextWriter stderr)
    {
        if (dataDir == null) DataFolder.UseDefaultLocation();
        string dir;
        try
        {
            // Made absolute once, since the world, the log and the save error message all use it.
            // Creating a folder that already exists does nothing.
            dir = Path.GetFullPath(dataDir ?? DataFolder.DefaultPath());
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"cannot use the data folder {dataDir ?? DataFolder.DefaultPath()}: {e.Message}");
            return 1;
        }
        PlayReport report;
        string? unsaved;
        bool replayDiffers;
        // The world is disposed at the end of this block, so the report, the save error and the
        // replay result are copied into locals declared outside it.
        using (var world = new World(new WorldOptions { DataDirectory = dir, LogToConsole = false }))
        {
            world.Log.AttachFile(Path.Combine(dir, "zvstage.log"));
            world.Log.Info($"zvstage {BuildInfo.Summary} starting a headless play, data folder: {dir}");
            AudioMixer.Of(world);
            ZV.Platform.SystemPorts.SystemPortsSetup.InstallHeadless(world);
            PlaySession session;
            // Both failure paths still call FinishStartUpWork, because a start that fails midway
            // may already have background work running.
            try { session = PlaySession.Start(world, new ContainerHub(world), app, play); }
            catch (GameSceneLaunchException e)
            {
                stderr.WriteLine(e.Message);
                FinishStartUpWork(world);
                return 1;
            }
            catch (Exception e) when (e is InvalidOperationException or InjectionException or ArgumentException)
            {
                stderr.WriteLine("headless play failed: " + e.Message);
                FinishStartUpWork(world);
                return 1;
            }
            // The session gets 120 seconds on top of the clip: a 180 second clip gives 300, and no
            // clip gives 120.
            double length = session.Scene.Data.clipSongSelected?.LengthAsDouble ?? 0;
            report = session.RunHeadless(fps, length + 120);
            replayDiffers = CheckReplay(world, stdout, stderr);
            FinishStartUpWork(world);
            // Read after the last frames have run and while the services still exist. It stays
            // null when there is no application or the save service is not a SaveData.
            unsaved = (GameApplication.Of(world)?.Services.TryResolve<ISaveData>() as SaveData)?.LastSaveError;
        }
        if (!WriteOutcome(report, reportPath, stdout, stderr)) return 1;
        // Coins printed as won but not on disk are lost: a script must not take the run for a success.
        if (unsaved != null)
        {
            stderr.WriteLine($"progress not saved to {Path.Combine(dir, SaveData.FileName)}: {unsaved}");
            return 1;
        }
        if (replayDiffers) return 1;
        // A lost song is a completed run and gives 0; only a play that never reached an end gives
        // 1.
        return report.endState == "UNFINISHED" ? 1 : 0;
    }

    // A watched replay must reach what was recorded: says so, and true when it did not.
    public static bool CheckReplay(World world, TextWriter stdout, TextWriter stderr)
    {
        var player = world.FindObjectOfType<ReplayPlayer>();
        // With no replay being watched there is nothing to compare, so nothing is printed and the
        // run is not failed.
        if (player?.Replay == null) return false;
        var why = player.Differences();
        if (why == null)
        {
            stdout.WriteLine($"replay: reproduced score, combo, hit counts and all {player.Replay.outcome.judgements.Length} judgements");
            return false;
        }
        stderr.WriteLine("replay: differs from the recorded play: " + why);
        return true;
    }

    // Start-up work on other threads (the remote values' fetch and its cache file) ends before the world does.
    private static void FinishStartUpWork(World world)
    {
        var remote = GameApplication.Of(world)?.Services.TryResolve<RemoteConfig>();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // A missing RemoteConfig fails the pattern, so the loop is skipped. The ten seconds are
        // real time, while each pass advances the world by a sixtieth of a second and sleeps for a
        // millisecond. When time runs out the method returns without an error.
        while (remote is { IsLoaded: false } && wait.Elapsed.TotalSeconds < 10)
        {
            world.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static TuningFile LoadTuning(string path)
    {
        // A note-type file beside the tuning file is used when present; otherwise the shipped one.
        var types = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", "NoteTypes.json");
        if (File.Exists(types)) return TuningFile.Load(path, types);
        var t = TuningFile.Load(path);
        // RunHeadless passes these note types to ChartFile.Load, so they must be set before the
        // tuning is returned.
        t.NoteTypes = TuningFile.LoadShipped().NoteTypes;
        return t;
    }
}
