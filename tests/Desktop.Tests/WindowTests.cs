/*
 * Runs the built zvstage as a separate process and judges it from outside, by exit code, stderr,
 * log file and screenshot. The tests start it through ZvstageProcess and keep its data in a
 * temporary folder of their own. Screenshots are decoded by Gray into luminance, from which bands
 * of text become Ink maps. For the Cyrillic sample, Reference draws the same text straight from
 * the font file, and Ink.Correlation tells how well the two shapes agree.
 */
using Raylib_cs;
using ZV.Desktop.Hosting;

namespace ZV.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and names such as
    /// "data" can be reused without clashes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-window-" + Guid.NewGuid().ToString("N")[..10]);

    public WindowTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each test. A file that is still held open makes the delete fail with an
    /// IOException, which must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A plain Fact, since it must also run where no display exists.
    /// </summary>
    [Fact]
    public void Without_a_display_it_exits_with_a_clear_message()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        // A null value makes ZvstageProcess.Start remove the variable from the child's
        // environment, so the result is the same on a machine that does have a display.
        var r = ZvstageProcess.Run(["--data-dir", data, "--quit-after", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window: no display found", r.Stderr);
        Assert.Contains("xvfb-run", r.Stderr);
    }

    // The game turns vertical sync on when its save file loads; --fps must still be what the run gets.
    [WindowFact]
    public void A_frame_rate_target_from_the_command_line_outlasts_the_game_settings()
    {
        var data = Path.Combine(_dir, "fps");
        var r = ZvstageProcess.Run(["--fps", "200", "play", "s01", "--quit-after", "3", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(data, "zvstage.log"));
        // Proves that the game settings were really applied in this run; without it the test could
        // pass with nothing having tried to override --fps.
        Assert.Contains(log, l => l.Contains("SetGraphicsSettings to high = True", StringComparison.Ordinal));
        var applied = log.Where(l => l.Contains(" I Graphics: ", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(applied);
        Assert.All(applied, l => Assert.Contains("Graphics: vsync off, target frame rate 200", l));
    }

    // Xvfb draws OpenGL with Mesa's software rasteriser: "auto" must find that and keep the window it opened
    // without multisampling (and draw), "on" and "off" must open what they ask for without asking.
    [WindowFact]
    public void In_software_rendering_the_window_is_multisampled_only_when_asked()
    {
        // The second value says whether the log must report software drawing. The comparison below
        // works both ways: "auto" fails if the line is missing, "on" and "off" fail if it is
        // there.
        foreach (var (mode, asked) in new[] { ("auto", true), ("on", false), ("off", false) })
        {
            var data = Path.Combine(_dir, "msaa-" + mode);
            var shot = Path.Combine(_dir, "msaa-" + mode + ".png");
            var r = ZvstageProcess.Run(["--msaa", mode, "--screenshot", shot, "--at", "1", "--quit-after", "1.5", "--data-dir", data]);
            Assert.True(r.ExitCode == 0, $"--msaa {mode}: exit code {r.ExitCode}\n{r.Stderr}");
            Assert.True(File.Exists(shot), $"--msaa {mode}: no screenshot\n{r.Stderr}");
            // A window of one flat colour has a deviation of 0, so a small threshold is enough to
            // tell that something was drawn.
            Assert.True(Gray.Load(shot).StdDev() > 5, $"--msaa {mode}: the window drew nothing");
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.True(asked == log.Contains("OpenGL is drawn in software (", StringComparison.Ordinal), $"--msaa {mode}:\n{log}");
            Assert.DoesNotContain("opened again", log);
        }
    }

    [WindowFact]
    public void Screenshot_shows_the_scene_and_the_cyrillic_text()
    {
        // The "shots" folder is not created here, so the program has to make it.
        var shot = Path.Combine(_dir, "shots", "window.png");
        var data = Path.Combine(_dir, "data");
        var r = ZvstageProcess.Run(["demo", "--screenshot", shot, "--at", "1.5", "--quit-after", "3", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.Stderr);
        // A leftover *.tmp.png beside the screenshot would mean that a temporary image was not
        // cleaned up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.tmp.png"));

        var log = File.ReadAllLines(Path.Combine(data, "zvstage.log"));
        Assert.Contains(log, l => l.Contains("Screenshot saved: " + shot, StringComparison.Ordinal));
        var fontLine = log.FirstOrDefault(l => l.Contains(" I Font: ", StringComparison.Ordinal));
        Assert.True(fontLine != null, "the TTF font was not loaded:\n" + string.Join('\n', log));
        // The marker " I Font: " is 9 characters long, so the slice starts at the first character
        // after it and runs to the end of the line: the font path.
        var fontPath = fontLine![(fontLine.IndexOf(" I Font: ", StringComparison.Ordinal) + 9)..];

        var img = Gray.Load(shot);
        Assert.True(img.Width >= 160 && img.Height > img.Width, $"expected a portrait window, got {img.Width}x{img.Height}");
        Assert.True(img.StdDev() > 20, $"screenshot looks blank (luminance deviation {img.StdDev():0.0})");

        // The bands are computed from the size of the image itself, not from a fixed window size,
        // so they follow whatever size the window got.
        var (sTop, sBottom) = PlaceholderLayout.SampleBand(img.Width, img.Height);
        var (eTop, eBottom) = PlaceholderLayout.EmptyBand(img.Width, img.Height);
        var sample = img.Ink(sTop, sBottom);
        var empty = img.Ink(eTop, eBottom);
        // The limits are a share of the band's area. For a band of 400 by 100 pixels, the empty
        // one must stay below 80 units of ink and the sample must exceed 1600.
        Assert.True(empty.Total() < 0.002 * empty.Width * empty.Height, $"the empty band has ink: {empty.Total():0.0}");
        Assert.True(sample.Total() > 0.04 * sample.Width * sample.Height, $"no text in the sample band: {sample.Total():0.0}");

        // The band must look like the sample drawn with the TTF's Cyrillic glyphs, not like placeholders for
        // missing ones: compare with the same text rasterised from the font file.
        float size = PlaceholderLayout.SampleSize(img.Width, img.Height);
        // Takes the first atlas size in the list that is not smaller than the drawn size; First
        // throws if there is none. The sizes need not match exactly, because Correlation stretches
        // one ink box onto the other.
        var reference = Reference.Render(fontPath, PlaceholderLayout.CyrillicSample, DesktopFonts.AtlasSizes.First(s => s >= size));
        double corr = Ink.Correlation(sample, reference);
        Assert.True(corr > 0.75, $"the sample line does not match its glyphs (correlation {corr:0.000})");
    }

    [WindowFact]
    public void A_terminate_signal_ends_the_run_cleanly_and_a_missed_screenshot_is_an_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(data, "zvstage.log");
        ZvstageProcess.Running run;
        // The process must stay alive to receive a signal, so ZvstageProcess.Run cannot be used
        // and its retry is repeated here. A run that is still alive leaves the loop; one that
        // ended early is tried again only if the X server dropped it and attempts remain,
        // otherwise the test fails with its output.
        for (int attempt = 1; ; attempt++)
        {
            run = ZvstageProcess.Start(["demo", "--screenshot", Path.Combine(_dir, "never.png"), "--at", "600", "--data-dir", data]);
            // Wait (bounded) until the main loop runs: the first frame applies the graphics settings and logs it.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Ends on the first of three events: the process exits, the deadline passes, or the
            // log shows the first frame.
            while (!run.HasExited && DateTime.UtcNow < deadline && !(File.Exists(log) && ReadShared(log).Contains("Graphics: ", StringComparison.Ordinal)))
                Thread.Sleep(50);
            if (!run.HasExited) break;
            var early = run.Finish();
            if (attempt < ZvstageProcess.DisplayAttempts && ZvstageProcess.DisplayDropped(early)) continue;
            Assert.Fail($"zvstage ended before its first frame (exit code {early.ExitCode})\n{early.Stderr}\n{(File.Exists(log) ? ReadShared(log) : "no log")}");
        }
        // The loop is also left when the deadline passed with the process still running, so the
        // log is checked again to tell that case from success.
        if (!(File.Exists(log) && ReadShared(log).Contains("Graphics: ", StringComparison.Ordinal)))
        {
            // Signal 9 cannot be handled by the process, so it ends at once; Finish then collects
            // it.
            kill(run.Id, 9);
            run.Finish();
            Assert.Fail("zvstage did not reach its first frame within 60 s");
        }
        // Signal 15 is the request to terminate, which the program can handle. A return value of 0
        // means the signal was sent, not that the process has ended; Finish waits for that.
        Assert.Equal(0, kill(run.Id, 15));
        var r = run.Finish();
        // The screenshot was due at 600 seconds and the signal came long before, so the exit code
        // is 1 although the log shows an orderly stop.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("screenshot not taken", r.Stderr);
        Assert.Contains("zvstage stopped", ReadShared(log));
        Assert.False(File.Exists(Path.Combine(_dir, "never.png")));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message()
    {
        // An ordinary file stands where the screenshot's folder should be, so creating the folder
        // must fail whatever rights the user has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var r = ZvstageProcess.Run(["demo", "--screenshot", Path.Combine(blocker, "shot.png"), "--at", "0", "--quit-after", "0.3", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("screenshot failed: cannot create the folder", r.Stderr);
    }

    private static string ReadShared(string path)
    {
        // The game may still have the log open for writing. Sharing write and delete access lets
        // both hold it at once, where a plain read could be refused.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Called only after the tests have returned early on systems other than Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Luminance of a PNG, decoded with raylib (no window needed).</summary>
    private sealed class Gray
    {
        /// <summary>
        /// L holds the rows from top to bottom without gaps: pixel (x, y) is at y * Width + x, with
        /// values from 0 to 255.
        /// </summary>
        public int Width, Height;
        public float[] L = [];

        /// <summary>
        /// Weighs the channels by how bright they look; the weights add up to 1, so white stays 255
        /// while pure green gives about 182. The image and its colour array are native memory that
        /// raylib must free, so the values are copied into L first.
        /// </summary>
        public static unsafe Gray Load(string path)
        {
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, "cannot decode " + path);
            try
            {
                var colors = Raylib.LoadImageColors(image);
                var g = new Gray { Width = image.Width, Height = image.Height, L = new float[image.Width * image.Height] };
                for (int i = 0; i < g.L.Length; i++)
                    g.L[i] = 0.2126f * colors[i].R + 0.7152f * colors[i].G + 0.0722f * colors[i].B;
                Raylib.UnloadImageColors(colors);
                return g;
            }
            finally { Raylib.UnloadImage(image); }
        }

        /// <summary>
        /// Spread of the luminance around its mean: 0 for a flat image, 127.5 for one that is half
        /// black and half white.
        /// </summary>
        public double StdDev()
        {
            double mean = L.Average();
            return Math.Sqrt(L.Average(v => (v - mean) * (v - mean)));
        }

        /// <summary>How much lighter than its row's background each pixel is, 0..1 (text is light on a dark sky).</summary>
        public Ink Ink(int top, int bottom)
        {
            // Clips the band to the image, so row 0 of the result is the clipped top.
            top = Math.Max(0, top);
            bottom = Math.Min(Height, bottom);
            var ink = new Ink(Width, bottom - top);
            var row = new float[Width];
            for (int y = top; y < bottom; y++)
            {
                Array.Copy(L, y * Width, row, 0, Width);
                Array.Sort(row);
                // The median of the row serves as its background, which holds while text covers
                // less than half of the row. Taking it per row keeps a vertical gradient in the
                // sky from counting as ink.
                float bg = row[Width / 2];
                // A luminance of 200 or more counts as full ink. With a background of 50, a pixel
                // of 125 gives 75 / 150 = 0.5. Darker pixels clamp to 0, and the lower limit of 1
                // keeps the divisor positive on bright rows.
                for (int x = 0; x < Width; x++)
                    ink[x, y - top] = Math.Clamp((L[y * Width + x] - bg) / MathF.Max(1f, 200f - bg), 0f, 1f);
            }
            return ink;
        }
    }

    /// <summary>A text line rasterised from the font file at a size, without a window.</summary>
    private static class Reference
    {
        public static unsafe Ink Render(string fontPath, string text, int size)
        {
            var bytes = File.ReadAllBytes(fontPath);
            // Each character is rasterised once however often it occurs; the map below finds its
            // glyph again for every position in the text.
            var cps = text.Select(c => (int)c).Distinct().ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
                glyphs = Raylib.LoadFontData(data, bytes.Length, size, cp, cps.Length, FontType.Default);
            Assert.True(glyphs != null, "cannot read " + fontPath);
            try
            {
                var map = new Dictionary<int, GlyphInfo>();
                for (int i = 0; i < cps.Length; i++) map[glyphs[i].Value] = glyphs[i];
                // The extra size leaves room for a last glyph that reaches beyond its advance.
                // Three advances of 20 at size 40 give a map 100 wide and 80 high.
                int width = text.Sum(c => map[c].AdvanceX) + size;
                var ink = new Ink(width, size * 2);
                int x = 0;
                foreach (var c in text)
                {
                    var g = map[c];
                    var px = (byte*)g.Image.Data;
                    for (int j = 0; j < g.Image.Height; j++)
                        for (int i = 0; i < g.Image.Width; i++)
                        {
                            int tx = x + g.OffsetX + i, ty = g.OffsetY + j;
                            // A glyph may have no bitmap, and its offsets may push pixels over the
                            // edge; both are skipped while the pen still advances. Where
                            // neighbours overlap, the stronger ink wins, so a glyph's faint edge
                            // cannot erase the one before it.
                            if (px != null && tx >= 0 && tx < ink.Width && ty >= 0 && ty < ink.Height)
                                ink[tx, ty] = MathF.Max(ink[tx, ty], px[j * g.Image.Width + i] / 255f);
                        }
                    x += g.AdvanceX;
                }
                return ink;
            }
            finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        }
    }
}

/// <summary>A grey-level ink map (0 = background, 1 = full ink).</summary>
internal sealed class Ink(int width, int height)
{
    /// <summary>
    /// Stored row by row. The indexer does not check x by itself: in a map 10 wide, [10, 0] would
    /// reach the pixel at [0, 1], so callers keep x below Width.
    /// </summary>
    private readonly float[] _v = new float[width * height];
    public int Width { get; } = width;
    public int Height { get; } = height;

    public float this[int x, int y]
    {
        get => _v[y * Width + x];
        set => _v[y * Width + x] = value;
    }

    public double Total() => _v.Sum();

    /// <summary>
    /// Smallest box around the pixels above the threshold, with both corners included. Faint,
    /// smoothed edges do not widen it. Without such a pixel x1 stays -1, below x0, which is how
    /// callers recognise an empty map.
    /// </summary>
    public (int x0, int y0, int x1, int y1) Box(float threshold = 0.35f)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (this[x, y] > threshold) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Blends the four pixels around a fractional position, counting those outside the map as 0. At
    /// (2.25, 0) the result is 0.75 of pixel [2, 0] plus 0.25 of pixel [3, 0].
    /// </summary>
    private float Sample(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float At(int a, int b) => a >= 0 && a < Width && b >= 0 && b < Height ? this[a, b] : 0f;
        return (At(ix, iy) * (1 - fx) + At(ix + 1, iy) * fx) * (1 - fy) + (At(ix, iy + 1) * (1 - fx) + At(ix + 1, iy + 1) * fx) * fy;
    }

    /// <summary>Pearson correlation of two ink maps after stretching b's ink box onto a's.</summary>
    public static double Correlation(Ink a, Ink b)
    {
        var (ax0, ay0, ax1, ay1) = a.Box();
        var (bx0, by0, bx1, by1) = b.Box();
        // Box moves x and y together, so checking x alone finds an empty map.
        if (ax1 < ax0 || bx1 < bx0) return 0;
        // Step in b for one pixel in a. If a's box spans 0 to 100 and b's 10 to 60, the step is
        // 0.5 and x = 40 reads b at 30. The lower limit of 1 avoids dividing by zero for a box one
        // pixel wide.
        double sx = (bx1 - bx0) / (double)Math.Max(1, ax1 - ax0), sy = (by1 - by0) / (double)Math.Max(1, ay1 - ay0);
        var pa = new List<double>();
        var pb = new List<double>();
        for (int y = ay0; y <= ay1; y++)
            for (int x = ax0; x <= ax1; x++)
            {
                pa.Add(a[x, y]);
                pb.Add(b.Sample((float)(bx0 + (x - ax0) * sx), (float)(by0 + (y - ay0) * sy)));
            }
        // The sums are not divided by the number of pixels, since that factor cancels out in the
        // final quotient.
        double ma = pa.Average(), mb = pb.Average(), cov = 0, va = 0, vb = 0;
        for (int i = 0; i < pa.Count; i++)
        {
            cov += (pa[i] - ma) * (pb[i] - mb);
            va += (pa[i] - ma) * (pa[i] - ma);
            vb += (pb[i] - mb) * (pb[i] - mb);
        }
        // A map without variation has no defined correlation; 0 keeps NaN out and fails the
        // caller's threshold.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }
}
