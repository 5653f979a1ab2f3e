using ZV.Desktop.Cli;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Game.Framework;
using ZV.Game.Gameplay;

namespace ZV.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Messages that quote a value given on the command line (or found in a file) stay readable however long it is.
        using var stderr = new ShortLineWriter(Console.Error);
        try
        {
            return Run(args, Console.Out, stderr);
        }
        catch (Exception e)
        {
            // Last line of defence: never die without saying why.
            stderr.Flush();
            Console.Error.WriteLine("zvstage: unexpected error: " + e);
            return 1;
        }
    }

    private static int PlayInWindow(CommandLine cl, string target, int difficulty, string? audio, bool autoplay, TextWriter stdout, TextWriter stderr)
    {
        var o = new GameScenePlayOptions
        {
            Chart = target,
            Difficulty = difficulty,
            AudioFile = audio,
            Autoplay = autoplay,
            Skin = cl.Play?.Skin ?? 0,
            ContentRoot = cl.Options.ContentUrl,
            DataDirectory = cl.Options.DataDir,
            SceneRequested = s => stdout.WriteLine("scene: " + s),
            Request = RequestOf(cl.Play),
        };
        // A song that cannot be played is a failure, not a bad command line.
        if (GameSceneLauncher.Check(o) is { } why)
        {
            stderr.WriteLine("zvstage play: " + why);
            return 1;
        }
        PlaySession? session = null;
        string? setupError = null;
        bool reported = false;
        var report = cl.Play?.Report;
        int code = new DesktopHost(cl.Options)
        {
            RendererFactory = w => Rendering.WorldRendererSetup.Create(w),
            Setup = w =>
            {
                try { session = PlaySession.Start(w, new ZV.Platform.DI.ContainerHub(w), GameRun.AppOptions(cl.Options), o); }
                catch (GameSceneLaunchException e) { setupError = e.Message; w.Quit(); }
            },
            AfterFrame = w =>
            {
                session?.Tick();
                // The report is written when the song ends; the window stays until it is closed.
                if (session is { Ended: true } && report != null && !reported)
                {
                    reported = true;
                    if (!WriteReport(session.Report(), report, stderr)) return 1;
                }
                // A watched replay says whether it reached the recorded play, and the run ends with it.
                if (session is { Ended: true } && cl.Play?.Replay != null) return PlayCommand.CheckReplay(w, stdout, stderr) ? 1 : 0;
                return setupError != null ? 1 : null;
            },
        }.Run(stdout, stderr);
        if (setupError != null) stderr.WriteLine("zvstage play: " + setupError);
        if (report != null && !reported && session != null && code == 0 && !WriteReport(session.Report(), report, stderr)) return 1;
        return code;
    }

    // The play options of the command line over the saved ones; null when none was given.
    private static PlayRequestBuilder? RequestOf(PlayOptions? p) => p is not { HasPlayerOptions: true } ? null : new PlayRequestBuilder
    {
        NoFail = p.NoFail, Lefty = p.Lefty, PracticeSections = p.Practice, Speed = p.Speed, RecordReplay = p.RecordReplay, ReplayFile = p.Replay,
    };

    private static int PlayHeadlessWithOptions(CommandLine cl, TextWriter stdout, TextWriter stderr)
    {
        var p = cl.Play!;
        var play = new GameScenePlayOptions
        {
            Chart = p.Target, Difficulty = p.Difficulty, AudioFile = p.Audio, Autoplay = p.Autoplay, Skin = p.Skin,
            ContentRoot = cl.Options.ContentUrl, Request = RequestOf(p),
        };
        // Headless practice plays its range once and reports that loop.
        if (play.Request != null) play.Request.PracticeLoops = 1;
        return PlayCommand.RunInProgram(play, GameRun.AppOptions(cl.Options), cl.Options.DataDir, p.Fps ?? 60, p.Report, stdout, stderr);
    }

    /// <summary>
    /// Turns path, access and I/O errors into a message and false, so callers can choose the exit
    /// code; other exceptions travel on.
    /// </summary>
    private static bool WriteReport(PlayReport r, string path, TextWriter stderr)
    {
        try
        {
            ZV.Platform.AtomicFile.WriteAllText(path, ZV.Platform.JsonUtil.ToJson(r, true));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"zvstage play: cannot write the report {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>How long a second run on one data folder waits for the first to end before it gives up.</summary>
    internal static TimeSpan DataFolderWait = TimeSpan.FromSeconds(60);

    private static ZV.Platform.DataFolderLock? LockDataFolder(CommandLine cl, TextWriter stderr)
    {
        // Own-song plays and the analyzer keep nothing in a data folder.
        bool usesData = cl.Command switch
        {
            CommandKind.Run or CommandKind.Demo => true,
            CommandKind.Play => !(cl.Play!.Headless && ZV.Game.Songs.OwnSongPlay.IsAudioFile(cl.Play.Target)),
            _ => false,
        };
        if (!usesData) return null;
        var folder = cl.Options.DataDir != null ? Path.GetFullPath(cl.Options.DataDir) : ZV.Platform.DataFolder.DefaultPath();
        return ZV.Platform.DataFolderLock.Acquire(folder, DataFolderWait, m => stderr.WriteLine("zvstage: " + m));
    }

    /// <summary>What --version prints: the version, then the commit and the build date on lines of their own.</summary>
    public static string VersionText() =>
        $"zvstage {ZV.Platform.BuildInfo.Version}\ncommit {ZV.Platform.BuildInfo.Commit}\nbuilt {ZV.Platform.BuildInfo.BuildDate}";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine("zvstage: " + e.Message);
            stderr.WriteLine("Try 'zvstage --help' for the list of options.");
            return 2;
        }

        using var folderLock = LockDataFolder(cl, stderr);
        if (folderLock?.Refusal is { } busy)
        {
            stderr.WriteLine("zvstage: " + busy);
            return 1;
        }

        switch (cl.Command)
        {
            case CommandKind.Help:
                stdout.WriteLine(HelpText.Build());
                return 0;
            case CommandKind.Version:
                stdout.WriteLine(VersionText());
                return 0;
            case CommandKind.Analyze when ZV.Game.Songs.AnalyzeChartCommand.WantsChart(cl.CommandArgs):
                return ZV.Game.Songs.AnalyzeChartCommand.Run(cl.CommandArgs, stdout, stderr);
            case CommandKind.Analyze:
                return ZV.Platform.Audio.BeatDetection.AnalyzeCommand.Run(cl.CommandArgs, stdout, stderr);
            // Replays, practice and the other play options go through the whole program, own songs too.
            case CommandKind.Play when cl.Play!.Headless && cl.Play.HasPlayerOptions:
                return PlayHeadlessWithOptions(cl, stdout, stderr);
            case CommandKind.Play when cl.Play!.Headless && ZV.Game.Songs.OwnSongPlay.IsAudioFile(cl.Play.Target):
                return ZV.Game.Songs.OwnSongPlay.RunHeadless(cl.Play.Target, cl.Play.Difficulty, cl.Play.Autoplay, cl.Play.Fps ?? 60,
                    cl.Play.Report, stdout, stderr, cl.Options.DataDir);
            case CommandKind.Play when cl.Play!.Headless:
                return ZV.Game.Gameplay.PlayCommand.RunHeadless(cl.CommandArgs, stdout, stderr);
            case CommandKind.Play:
                return PlayInWindow(cl, cl.Play!.Target, cl.Play.Difficulty, cl.Play.Audio, cl.Play.Autoplay, stdout, stderr);
            case CommandKind.Demo:
                return new DesktopHost(cl.Options)
                {
                    Setup = w => ZV.Desktop.Audio.AudioDemo.Install(w, cl.Demo!.Record, cl.Demo.ClickEvery),
                }.Run(stdout, stderr);
            default:
                return GameRun.Run(cl.Options, stdout, stderr);
        }
    }
}
