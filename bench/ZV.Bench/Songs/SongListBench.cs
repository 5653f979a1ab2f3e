/*
 * Compares the frame time of the scrolling song list at its shipped size with that of a list 490
 * songs longer. Open starts the whole application in its own world and data directory, adds the
 * extra songs and loads the selection scene. Run keeps both worlds alive and measures them in
 * turn, then compares the medians of their rounds.
 */
using System.Diagnostics;
using ZV.Game.Framework;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
using ZV.Platform.DI;
using ZV.Platform.UI;

namespace ZV.Bench.Songs;

/// <summary>
/// Frame time of the song list screen (the whole program's services, headless) with 500 songs against the
/// shipped 10, while the list scrolls every frame; ratios in the same run.
/// </summary>
public sealed class SongListBench : IBenchmark
{
    public string Name => "song-list";
    public string Description => "song list frame time, 500 songs vs the shipped 10, scrolling every frame";

    public int Run(string[] args)
    {
        // A missing or unreadable count falls back to 600 frames per round.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        const int rounds = 5;
        // The random suffix keeps runs apart; each world gets its own subdirectory, so they share
        // no saved data.
        var data = Path.Combine(Path.GetTempPath(), "zv-listbench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var small = Open(Path.Combine(data, "small"), 0);
            var large = Open(Path.Combine(data, "large"), 490);
            // First index is the case, small then large; the second is the round. Alternating the
            // cases spreads slow spells of the machine over both.
            var t = new[] { new double[rounds], new double[rounds] };
            var cases = new[] { small, large };
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < 2; i++) t[i][r] = Measure(cases[i], frames);
            double a = Median(t[0]), b = Median(t[1]);
            Console.WriteLine($"frames per round: {frames}, rounds: {rounds}, headless (layout, input, scripts; no drawing)");
            // A 60 Hz frame lasts 16,666.7 us, so 500 us per frame prints as 3.00 %.
            Console.WriteLine($"{small.items,4} songs: {a,8:0.0} us/frame ({a / 16_666.7 * 100:0.00} % of a 60 Hz frame)");
            Console.WriteLine($"{large.items,4} songs: {b,8:0.0} us/frame ({b / 16_666.7 * 100:0.00} % of a 60 Hz frame)");
            Console.WriteLine($"500 / 10 songs frame time = {b / a:0.00}");
            small.world.Dispose();
            large.world.Dispose();
            return 0;
        }
        finally
        {
            // A file still in use must not turn a finished measurement into a failure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed record Opened(World world, ScrollView scroll, int items);

    /// <summary>
    /// Order matters: songs go into the database before the framework starts and the scene loads,
    /// and the game type is set before the scene too. The caller must dispose the returned world.
    /// </summary>
    private static Opened Open(string dataDir, int extra)
    {
        Directory.CreateDirectory(dataDir);
        var world = new World(new WorldOptions { DataDirectory = dataDir, LogToConsole = false });
        world.ScreenWidth = 1080;
        world.ScreenHeight = 1920;
        var hub = new ContainerHub(world);
        var app = GameApplication.Create(world, hub, new GameAppOptions { EditorServices = true });
        var db = app.Project.Resolve<SongDataBase>();
        // Needs at least one shipped track, whose Song the added entries share, so they need no
        // song data of their own.
        var first = db.Tracks[0];
        for (int i = 0; i < extra; i++)
            db.Tracks.Add(new TrackListInfo
            {
                internalCode = "b" + i,
                price = i % 3 == 0 ? 100 : 0,
                trackData = new TrackData { Code = "b" + i, TrackName = "Bench song " + i, Song = first.trackData.Song, Duration = 120 + i, Style = "Bench", toDownload = true },
            });
        var services = app.StartFramework();
        services.Resolve<Session>().Data.gameType = GameTypes.Classic;
        world.Scenes.LoadSceneAsync(Consts.Scenes.ClassicMusicSelection, LoadSceneMode.Additive);
        // Two seconds of game time for the asynchronous load to finish; the lookups below fail if
        // the list controller doesn't exist by then.
        for (int i = 0; i < 120; i++) world.RunFrame(1f / 60f);
        var scroll = world.FindObjectOfType<SongListControllerTemp>()!.scrollTracks!;
        int items = world.FindObjectOfType<SongListControllerTemp>()!.Items.Count;
        return new Opened(world, scroll, items);
    }

    /// <summary>
    /// Returns the mean time per frame in microseconds, scroll call included. The direction flips
    /// every 40 frames: -1 for frames 0 to 39, +1 for 40 to 79. The scroll position carries over
    /// from one round to the next.
    /// </summary>
    private static double Measure(Opened o, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < frames; k++)
        {
            // Down the list and back up, a wheel step a frame.
            o.scroll.OnScroll((k / 40) % 2 == 0 ? -1 : 1);
            o.world.RunFrame(1f / 60f);
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's rounds in order; of five values it takes the third.
    /// </summary>
    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
