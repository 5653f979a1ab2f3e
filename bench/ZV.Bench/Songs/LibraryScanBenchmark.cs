using System.Diagnostics;
using System.Globalization;
using ZV.Game.Framework;
using ZV.Game.Native;
using ZV.Game.Songs;
using ZV.Game.UI;
using ZV.Platform;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;
using ZV.Platform.UI;

namespace ZV.Bench.Songs;

/// <summary>
/// The whole program (headless) opening the Local list on a music folder of 10,000 song files in 1,000 folders:
/// the first search (folder walk and tags on workers, the songs added and the list built on the main loop),
/// the next start (listed without a search), and a refresh (the folder index: nothing changed). For each, the
/// longest frame, the frames run and the wall time, beside the median frame of the menu in the same run.
/// </summary>
public sealed class LibraryScanBenchmark : IBenchmark
{
    public string Name => "library-scan";
    public string Description => "Local list on 10,000 files in 1,000 folders: longest frame of the first search, the next start and a refresh";

    public int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-library-bench-" + Environment.ProcessId);
        var music = Path.Combine(dir, "Music");
        var data = Path.Combine(dir, "data");
        try
        {
            int files = Generate(music, 100);
            var small = Path.Combine(dir, "Small");
            int smallFiles = Generate(small, 1);
            Console.WriteLine($"music folder: {files} WAV files in 1,000 folders (+ the root)");
            // The first round opens the list once on a small folder (its own data folder), so the code of the
            // list's screen is compiled before the measured rounds: what they show is the library's cost.
            var rounds = new[]
            {
                ("warm-up: first start, 10 files", small, Path.Combine(dir, "warm-up"), smallFiles),
                ("first start", music, data, files),
                ("next start", music, data, files),
            };
            using var gcs = new GcEvents();
            foreach (var (round, folder, dataDir, expected) in rounds)
            {
                using var host = new HeadlessHost(dataDir);
                host.World.Services.Set<IMusicFolder>(new Fixed(folder));
                SystemPortsSetup.InstallHeadless(host.World);
                host.World.Settings.SetInt(GdprController.AcceptedKey, 1);
                host.World.Settings.SetFloat("ad_network_fill_rate", 0f);
                host.World.Settings.Save();
                var app = GameApplication.Start(host.World, host.Containers, new GameAppOptions { ConsentServiceUrl = "" });
                if (!Until(host, () => Up(host, app, "Menu"), 60)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
                var menu = Frames(host, 120);
                Click(host, "btnPlay");
                if (!Until(host, () => Up(host, app, "ModeSelection"), 30)) { Console.Error.WriteLine("no mode selection"); return 1; }
                Click(host, "btn_Local");
                var (worst, count, seconds) = Measure(host, () => Up(host, app, "ClassicMusicSelection") && Listed(host) >= expected, 300);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0}: {1} songs listed in {2:0.00} s over {3} frames, longest frame {4:0.0} ms (menu median frame {5:0.00} ms)",
                    round, Listed(host), seconds, count, worst, menu));
                Console.WriteLine($"  longest frame spent in: {LongestFrameParts}; frames over 16.7 ms: {OverBudget}");
                Console.WriteLine($"  {Allocations}");
                Console.WriteLine($"  collections: {gcs.Take()}");
                if (round == "next start")
                {
                    // Done when the search has logged its figures and the list has loaded again after it.
                    int searched = 0, listedAfter = 0;
                    host.World.Log.Written += line =>
                    {
                        if (line.Text.StartsWith("MP3 search:", StringComparison.Ordinal)) searched++;
                        else if (searched > 0 && line.Text.StartsWith("Song list:", StringComparison.Ordinal)) listedAfter++;
                    };
                    var searches = host.World.Services.Get<ZV.Game.Native.Library.LibrarySearchProgress>();
                    Click(host, "btnRefresh");
                    (worst, count, seconds) = Measure(host, () => listedAfter > 0, 120);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "refresh (folder index, nothing changed): done in {0:0.00} s over {1} frames, longest frame {2:0.0} ms, {3} folders read",
                        seconds, count, worst, searches?.FoldersRead ?? -1));
                    Console.WriteLine($"  longest frame spent in: {LongestFrameParts}; frames over 16.7 ms: {OverBudget}");
                    Console.WriteLine($"  {Allocations}");
                    Console.WriteLine($"  collections: {gcs.Take()}");
                }
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Listed(HeadlessHost host) =>
        host.World.FindObjectsOfType<SongListControllerTemp>().FirstOrDefault()?.Songs.Count ?? 0;

    private static bool Up(HeadlessHost host, GameApplication app, string scene) =>
        host.World.Scenes.GetSceneByName(scene) is { IsLoaded: true } && app.SceneManager.CurrentScreen == scene && !app.SceneManager.IsLoading;

    private static Button? Find(HeadlessHost host, string name) =>
        host.World.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.IsActiveAndEnabled && b.IsInteractable());

    private static void Click(HeadlessHost host, string name)
    {
        Until(host, () => Find(host, name) != null, 30);
        Find(host, name)?.Click();
    }

    private static bool Until(HeadlessHost host, Func<bool> done, double seconds) => Measure(host, done, seconds).count >= 0 && done();

    /// <summary>Runs frames until <paramref name="done"/>; the longest frame (ms), the frames and the seconds.</summary>
    private static (double worst, int count, double seconds) Measure(HeadlessHost host, Func<bool> done, double seconds)
    {
        var total = Stopwatch.StartNew();
        double worst = 0;
        int n = 0;
        OverBudget = 0;
        var profile = new FrameParts();
        host.World.Profiler = profile;
        long allocated = GC.GetAllocatedBytesForCurrentThread(), allocatedAll = GC.GetTotalAllocatedBytes(true);
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var pausedAll = GC.GetTotalPauseDuration();
        long worstBytes = 0;
        var modes = new HashSet<System.Runtime.GCLatencyMode>();
        while (!done() && total.Elapsed.TotalSeconds < seconds)
        {
            profile.Parts.Clear();
            int gcs = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Frame();
            var ms = sw.Elapsed.TotalMilliseconds;
            modes.Add(System.Runtime.GCSettings.LatencyMode);
            worstBytes = Math.Max(worstBytes, GC.GetAllocatedBytesForCurrentThread() - frameBytes);
            if (ms > worst)
                LongestFrameParts = profile.Top(3) + string.Format(CultureInfo.InvariantCulture, "; collections {0} (gen 2: {1}), paused {2:0.0} ms",
                    GC.CollectionCount(0) - gcs, GC.CollectionCount(2) - gen2, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            worst = Math.Max(worst, ms);
            if (ms > 1000.0 / 60) OverBudget++;
            n++;
            // Work finishing on other threads gets a moment, as a real frame's wait for the display gives it.
            if (n % 30 == 0) Thread.Sleep(1);
        }
        host.World.Profiler = null;
        Allocations = string.Format(CultureInfo.InvariantCulture,
            "collector modes {8}; allocated {7:0.0} MB, the main thread {0:0.0} MB (at most {1:0.0} MB in a frame; most by {2}); collections gen 0/1/2: {3}/{4}/{5}, paused {6:0.0} ms in all",
            (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1e6, worstBytes / 1e6, profile.TopBytes(3),
            GC.CollectionCount(0) - collections[0], GC.CollectionCount(1) - collections[1], GC.CollectionCount(2) - collections[2],
            (GC.GetTotalPauseDuration() - pausedAll).TotalMilliseconds, (GC.GetTotalAllocatedBytes(true) - allocatedAll) / 1e6, string.Join("/", modes));
        return (worst, n, total.Elapsed.TotalSeconds);
    }

    /// <summary>Frames of the last <see cref="Measure"/> longer than a 60 Hz display's 16.7 ms.</summary>
    private static int OverBudget;

    /// <summary>The three costliest hooks or tasks of the longest frame of the last <see cref="Measure"/>.</summary>
    private static string LongestFrameParts = "";

    /// <summary>What the main thread allocated during the last <see cref="Measure"/>, and the collections it ran.</summary>
    private static string Allocations = "";

    private sealed class FrameParts : IFrameProfiler
    {
        // Kept as they come and named only when printed: a name built per hook per frame would be the
        // benchmark's own garbage, and its collections would land in the frames it measures.
        public readonly List<(string part, Type? type, long ticks)> Parts = new();
        private readonly Dictionary<(string part, Type type), long> _bytes = new();

        public void Record(string part, Component? component, long ticks, long bytes)
        {
            var type = component?.GetType();
            Parts.Add((part, type, ticks));
            if (type != null) _bytes[(part, type)] = _bytes.GetValueOrDefault((part, type)) + bytes;
        }

        private static string Name(string part, Type? type) => type == null ? "phase " + part : part + " " + type.Name;

        public string Top(int count) => string.Join(", ", Parts.OrderByDescending(p => p.ticks).Take(count)
            .Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} ms", Name(p.part, p.type), p.ticks * 1000.0 / Stopwatch.Frequency)));

        public string TopBytes(int count) => string.Join(", ", _bytes.OrderByDescending(p => p.Value).Take(count)
            .Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} MB", Name(p.Key.part, p.Key.type), p.Value / 1e6)));
    }

    private static double Frames(HeadlessHost host, int count)
    {
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[count / 2];
    }

    /// <summary>10 artists x <paramref name="albums"/> albums x 10 songs (10 in all when albums is 1): WAV headers of 12.5 s each (the tag reader measures the header).</summary>
    private static int Generate(string root, int albums)
    {
        const int rate = 8000, bytes = (int)(12.5 * rate) * 2;
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
            w.Write(new byte[64]);
        }
        var body = header.ToArray();
        int k = 0;
        for (int a = 0; a < (albums == 1 ? 1 : 10); a++)
            for (int b = 0; b < albums; b++)
            {
                var d = Path.Combine(root, $"Artist {a:00}", $"Album {b:00}");
                Directory.CreateDirectory(d);
                for (int t = 0; t < 10; t++) File.WriteAllBytes(Path.Combine(d, $"{k++:00000} Track {t}.wav"), body);
            }
        return k;
    }

    private sealed class Fixed(string path) : IMusicFolder
    {
        public string MusicDirectory => path;
    }
}
