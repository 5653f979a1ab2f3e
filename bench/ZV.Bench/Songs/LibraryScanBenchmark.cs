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
        while (!done() && total.Elapsed.TotalSeconds < seconds)
        {
            profile.Parts.Clear();
            int gcs = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            var sw = Stopwatch.StartNew();
            host.Frame();
            var ms = sw.Elapsed.TotalMilliseconds;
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
        return (worst, n, total.Elapsed.TotalSeconds);
    }

    /// <summary>Frames of the last <see cref="Measure"/> longer than a 60 Hz display's 16.7 ms.</summary>
    private static int OverBudget;

    /// <summary>The three costliest hooks or tasks of the longest frame of the last <see cref="Measure"/>.</summary>
    private static string LongestFrameParts = "";

    private sealed class FrameParts : IFrameProfiler
    {
        public readonly List<(string what, long ticks)> Parts = new();

        public void Record(string part, Component? component, long ticks, long bytes)
        {
            Parts.Add((component == null ? "phase " + part : part + " " + component.GetType().Name, ticks));
        }

        public string Top(int count) => string.Join(", ", Parts.OrderByDescending(p => p.ticks).Take(count)
            .Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} ms", p.what, p.ticks * 1000.0 / Stopwatch.Frequency)));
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
