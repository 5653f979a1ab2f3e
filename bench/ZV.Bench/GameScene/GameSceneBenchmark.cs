/*
 * Measures the time and allocation of a world frame with the game scene playing a generated chart,
 * next to the same frame in an empty world. Both worlds first run six simulated seconds, and the
 * benchmark gives up if the scene is not in play by then. Rounds then alternate between the
 * worlds, and the report gives median times and average bytes. DenseChart builds the chart text
 * and also serves the profile benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Bench.GameScene;

/// <summary>
/// Per-frame cost of the whole game scene (engine, notes, input checks, HUD, UI layout; no drawing) playing a
/// dense chart on autoplay, as a ratio against an empty world's frame measured in the same run.
/// </summary>
public sealed class GameSceneBenchmark : IBenchmark
{
    public string Name => "gamescene";
    public string Description => "game scene frame on a dense autoplayed chart (12 notes/s, holds and chains) vs an empty frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        const int rounds = 7;
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-scene-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var chart = Path.Combine(dir, "dense.json");
            // The chart must outlast the measurement: with 1200 frames it spans 190 s, while the
            // warm-up and seven rounds play 146 s.
            float seconds = (rounds + 2) * frames / 60f + 10;
            File.WriteAllText(chart, DenseChart(seconds));

            // Each world has a data directory of its own, so neither sees what the other saves.
            var empty = new World(new WorldOptions { LogToConsole = false, DataDirectory = Path.Combine(dir, "a") });
            var scene = new World(new WorldOptions { LogToConsole = false, DataDirectory = Path.Combine(dir, "b") });
            scene.ScreenWidth = empty.ScreenWidth = 1080;
            scene.ScreenHeight = empty.ScreenHeight = 1920;
            var session = GameSceneLauncher.Setup(scene, new GameScenePlayOptions { Chart = chart, Autoplay = true }, new ContainerHub(scene));
            // Through the opening countdown and into dense play.
            for (int i = 0; i < 60 * 6; i++) { scene.RunFrame(1f / 60f); empty.RunFrame(1f / 60f); }
            // Missing Parts compare unequal to PLAYING and end here too, which is why the code
            // below can use Parts without a check.
            if (session.Parts?.Engine.ActualState != GameEngine.GameState.PLAYING)
            {
                Console.Error.WriteLine("the game scene did not reach play");
                return 1;
            }
            // Index 0 is the empty world and 1 the game scene, in the times, the bytes and the
            // worlds alike.
            var t = new double[2][] { new double[rounds], new double[rounds] };
            var bytes = new long[2];
            var worlds = new[] { empty, scene };
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < 2; i++)
                {
                    // Counts this thread's allocations only. The Stopwatch object made next falls
                    // inside the count, a few bytes spread over all frames.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    for (int k = 0; k < frames; k++) worlds[i].RunFrame(1f / 60f);
                    sw.Stop();
                    bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0;
                    // Microseconds per frame: 24 ms for 1200 frames gives 20.
                    t[i][r] = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
                }
            double baseline = Median(t[0]), cost = Median(t[1]);
            int live = session.Parts!.Installer.Pools.Sum(p => p.CreatedCount);
            Console.WriteLine($"frames per round: {frames}, rounds: {rounds} (median per-frame time)");
            Console.WriteLine($"{"empty frame",-26} {baseline,9:0.0} us  1.00x  {bytes[0] / (double)(frames * rounds),8:0} B/frame");
            Console.WriteLine($"{"game scene, dense chart",-26} {cost,9:0.0} us  {cost / baseline,5:0.0}x  {bytes[1] / (double)(frames * rounds),8:0} B/frame");
            Console.WriteLine($"note objects made: {live}; state at the end: {session.Parts.Engine.ActualState}; score {session.Parts.UI.txtScoreCounter?.Text}");
            // Both worlds are closed before the directory holding their data is deleted.
            empty.Dispose();
            scene.Dispose();
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds the chart as JSON, the same text for the same length. The argument bounds the start
    /// of the last two-second pattern, so its notes can lie up to 1.9 s beyond it.
    /// </summary>
    internal static string DenseChart(float seconds)
    {
        // (time, lane, type, duration, chain number or -1)
        var notes = new List<(float time, int lane, string type, float duration, int chain)>();
        int chains = 0;
        // The first pattern starts at 4 s, inside the six-second warm-up. Each one adds 20 + 1 + 3
        // = 24 notes, or 12 a second.
        for (float t = 4; t < seconds; t += 2f)
        {
            // Each 2 s: 20 taps, one hold and a three-note chain across the lanes.
            for (int i = 0; i < 20; i++) notes.Add((t + i * 0.1f, i % 3, i == 7 ? "NoteStar" : "NoteNormal", 0, -1));
            notes.Add((t + 0.05f, 1, "NoteLarge", 0.8f, -1));
            notes.Add((t + 1.25f, 0, "NoteConnected", 0, chains));
            notes.Add((t + 1.55f, 1, "NoteNode", 0, chains));
            notes.Add((t + 1.85f, 2, "NoteNode", 0, chains));
            chains++;
        }
        // Ids are positions in this order, so it must be final before the chains are linked; equal
        // times keep the order of insertion.
        var sorted = notes.Select((n, i) => (n, i)).OrderBy(x => x.n.time).ThenBy(x => x.i).Select(x => x.n).ToList();
        // Maps a chain number to the ids of its notes in time order. Ids start at 1 because 0
        // means no link.
        var members = new Dictionary<int, List<int>>();
        for (int i = 0; i < sorted.Count; i++)
            if (sorted[i].chain >= 0) (members.TryGetValue(sorted[i].chain, out var l) ? l : members[sorted[i].chain] = new()).Add(i + 1);
        var sb = new StringBuilder("{\"format\":\"zvchart/1\",\"notes\":[");
        for (int i = 0; i < sorted.Count; i++)
        {
            var n = sorted[i];
            int id = i + 1, to = 0, parent = 0;
            if (n.chain >= 0)
            {
                // In the first pattern the chain has ids 15, 19 and 23: the first links to 19 with
                // parent 0, the second to 23 with parent 15, and the last to 0 with parent 19.
                var m = members[n.chain];
                int k = m.IndexOf(id);
                to = k + 1 < m.Count ? m[k + 1] : 0;
                parent = k > 0 ? m[k - 1] : 0;
            }
            if (i > 0) sb.Append(',');
            // The invariant culture keeps the decimal point, which JSON needs, under any system
            // locale.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{id},\"stringPos\":{n.lane},\"time\":{n.time},\"type\":\"{n.type}\",\"duration\":{n.duration},\"attribute\":\"Splash\",\"noteIdTo\":{to},\"noteParentId\":{parent}}}");
        }
        return sb.Append("]}").ToString();
    }

    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
