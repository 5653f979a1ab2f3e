using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace ZV.Desktop.Tests.Flow;

/// <summary>
/// What a new player meets in a real window: a quick and quiet start with no ad, the focus ring drawn where
/// the keys put it, and the song list scrolled by real mouse-wheel events (XTest, through xdotool).
/// </summary>
public sealed class DesktopFirstHourWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-first-hour-" + Guid.NewGuid().ToString("N")[..10]);

    public DesktopFirstHourWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Script(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    [WindowFact]
    public void A_fresh_start_reaches_the_menu_within_two_seconds_without_an_ad_and_the_menu_prints_nothing_per_frame()
    {
        var data = Path.Combine(_dir, "data");
        var script = Script("start.txt", "click AcceptAndPlay 10\nwait-scene Menu 10\nwait 8\nquit\n");
        var r = ZvstageProcess.Run(["--drive", script, "--data-dir", data, "--size", "540x960"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(data, "zvstage.log"));
        var start = Stamp(log.First(l => l.Contains(" I zvstage ", StringComparison.Ordinal) && l.Contains(" starting (", StringComparison.Ordinal)));
        var consent = Stamp(log.First(l => l.Contains("LoadingFirstTimeController Co_LoadFramework", StringComparison.Ordinal)));
        var menu = Stamp(log.First(l => l.Contains("Scene Loaded: Menu", StringComparison.Ordinal)));
        // From the accepted consent to the menu (the start-up ad sat here: 6.6-7.4 s from launch with it). The
        // whole launch, window and consent included, is about 1.4 s on a quiet machine; several test runs
        // share this one, so it gets room.
        Assert.True((menu - consent).TotalSeconds < 2.0, $"consent to menu took {(menu - consent).TotalSeconds:0.00} s");
        Assert.True((menu - start).TotalSeconds < 5.0, $"launch to menu took {(menu - start).TotalSeconds:0.00} s");
        Assert.DoesNotContain(log, l => l.Contains("Ad shown: ", StringComparison.Ordinal));

        // Eight seconds on the menu: a few one-off lines (ads loading), nothing that repeats per frame or poll;
        // the per-poll lines stay in the log file, marked as debug lines.
        var stdout = r.Stdout.Split('\n');
        Assert.DoesNotContain(stdout, l => l.Contains("AdCallbackIsLoaded", StringComparison.Ordinal) || l.StartsWith("com.tamsquill.", StringComparison.Ordinal));
        int from = Array.FindIndex(stdout, l => l.StartsWith("drive: wait-scene Menu", StringComparison.Ordinal));
        int to = Array.FindIndex(stdout, l => l.StartsWith("drive: wait 8", StringComparison.Ordinal));
        var onMenu = stdout[(from + 1)..to];
        Assert.True(onMenu.Length < 20, $"{onMenu.Length} lines on the terminal in 8 s on the menu:\n{string.Join("\n", onMenu)}");
        Assert.True(onMenu.GroupBy(l => l).All(g => g.Count() <= 2), "a line repeats on the menu:\n" + string.Join("\n", onMenu));
        Assert.Contains(log, l => l.Contains(" D AdCallbackIsLoaded result: ", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_focus_ring_is_drawn_around_what_the_keys_reach_on_the_menu_and_in_the_quit_question()
    {
        var data = Path.Combine(_dir, "ring");
        var plain = Path.Combine(_dir, "menu.png");
        var settings = Path.Combine(_dir, "menu-settings.png");
        var quit = Path.Combine(_dir, "menu-quit.png");
        var script = Script("ring.txt", $"""
            click AcceptAndPlay 10
            wait-scene Menu 10
            wait 1
            screenshot {plain}
            key Down
            key Down
            expect-focus btnSettings
            wait 0.5
            screenshot {settings}
            key Escape
            expect-focus btnExitYes
            wait 0.5
            screenshot {quit}
            quit
            """);
        var r = ZvstageProcess.Run(["--drive", script, "--data-dir", data, "--size", "540x960"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(data, "zvstage.log"));
        var before = Rgba.Load(plain);
        foreach (var (shot, name) in new[] { (settings, "btnSettings"), (quit, "btnExitYes") })
        {
            var line = log.Last(l => l.Contains(" D focus ring: " + name + " ", StringComparison.Ordinal));
            var p = line[(line.IndexOf(name, StringComparison.Ordinal) + name.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            var after = Rgba.Load(shot);
            // The ring's outline is bright and warm; the button it surrounds is not outlined so without it.
            int ring = after.CountWarmBright(p[0], p[1], p[2], p[3], edge: 12);
            Assert.True(ring > (p[2] + p[3]) / 2, $"{name}: only {ring} ring pixels on the outline {string.Join(",", p)}");
            if (name == "btnSettings")
            {
                int without = before.CountWarmBright(p[0], p[1], p[2], p[3], edge: 12);
                Assert.True(ring > 2 * without + 50, $"{name}: {ring} warm pixels with the ring, {without} without");
            }
        }
    }

    [WindowFact]
    public void Real_wheel_events_scroll_the_song_list()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "wheel");
        var top = Path.Combine(_dir, "list-top.png");
        var scrolled = Path.Combine(_dir, "list-scrolled.png");
        var script = Script("wheel.txt", $"""
            click AcceptAndPlay 10
            wait-scene Menu 10
            click btnPlay
            wait-scene ModeSelection 10
            click btnClassic
            wait-scene ClassicMusicSelection 10
            wait 1
            screenshot {top}
            wait 8
            screenshot {scrolled}
            quit
            """);
        var run = ZvstageProcess.Start(["--drive", script, "--data-dir", data, "--size", "540x960"]);
        var log = Path.Combine(data, "zvstage.log");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 60 && !run.HasExited && !(File.Exists(log) && ReadShared(log).Contains("Scene Loaded: ClassicMusicSelection", StringComparison.Ordinal)))
            Thread.Sleep(100);
        Thread.Sleep(1500); // the first picture is taken
        // The game's window, found by its process; the pointer over the list, six notches down.
        var window = Xdotool("search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        for (int i = 0; i < 6; i++)
        {
            // Other window tests may open their windows on the same display: ours on top, the pointer over it.
            Xdotool("windowraise", window);
            Xdotool("mousemove", "--window", window, "270", "500");
            Xdotool("click", "5");
            // raylib keeps the last wheel event of each poll: notches closer than a frame count once.
            Thread.Sleep(250);
        }
        var r = run.Finish(90);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = File.ReadAllLines(log);
        // The notches came from the window's wheel through the input to the list (on a loaded machine a slow
        // frame can merge some).
        const string mark = " D wheel ";
        var notches = lines.Where(l => l.Contains(mark, StringComparison.Ordinal) && l.EndsWith(" over scrollTracks", StringComparison.Ordinal))
            .Sum(l => float.Parse(l[(l.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
        Assert.True(notches <= -3, $"{notches} notches reached the list:\n" + string.Join("\n", lines.Where(l => l.Contains("wheel", StringComparison.Ordinal))));
        // The rows moved: the list's part of the window changed a lot, the title above it did not.
        var a = Rgba.Load(top);
        var b = Rgba.Load(scrolled);
        Assert.True(a.Differing(b, 40, 240, 460, 500) > 20_000, "the list looks the same after the wheel");
        Assert.True(a.Differing(b, 130, 70, 280, 70) < 2_000, "the title moved with the list");
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var sr = new StreamReader(fs);
        return sr.ReadToEnd();
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool " + string.Join(' ', args) + " did not end");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error}");
        return output;
    }

    /// <summary>A screenshot's pixels.</summary>
    private sealed class Rgba
    {
        public int Width, Height;
        public byte[] Px = [];

        public static unsafe Rgba Load(string path)
        {
            var image = Raylib.LoadImage(path);
            try
            {
                var r = new Rgba { Width = image.Width, Height = image.Height, Px = new byte[image.Width * image.Height * 4] };
                var colors = Raylib.LoadImageColors(image);
                try
                {
                    for (int i = 0; i < r.Width * r.Height; i++)
                    {
                        r.Px[i * 4] = colors[i].R;
                        r.Px[i * 4 + 1] = colors[i].G;
                        r.Px[i * 4 + 2] = colors[i].B;
                    }
                }
                finally { Raylib.UnloadImageColors(colors); }
                return r;
            }
            finally { Raylib.UnloadImage(image); }
        }

        private bool In(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

        /// <summary>Bright warm pixels (the ring's light line and gold halo) in a band along a rectangle's edge.</summary>
        public int CountWarmBright(int x, int y, int w, int h, int edge)
        {
            int n = 0;
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                {
                    bool onEdge = xx < x + edge || xx >= x + w - edge || yy < y + edge || yy >= y + h - edge;
                    if (!onEdge || !In(xx, yy)) continue;
                    int i = (yy * Width + xx) * 4;
                    int rr = Px[i], g = Px[i + 1], b = Px[i + 2];
                    if (rr > 200 && g > 150 && rr >= b + 20) n++;
                }
            return n;
        }

        public int Differing(Rgba o, int x, int y, int w, int h)
        {
            int n = 0;
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                {
                    if (!In(xx, yy) || !o.In(xx, yy)) continue;
                    int i = (yy * Width + xx) * 4, j = (yy * o.Width + xx) * 4;
                    if (Math.Abs(Px[i] - o.Px[j]) + Math.Abs(Px[i + 1] - o.Px[j + 1]) + Math.Abs(Px[i + 2] - o.Px[j + 2]) > 60) n++;
                }
            return n;
        }
    }
}
