using Raylib_cs;
using ZV.Desktop.Rendering.Demo;

namespace ZV.Desktop.Tests.Rendering;

/// <summary>Runs only where a window can open (a display, e.g. under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RenderDemo.HasDisplay()) Skip = "No display (DISPLAY unset): run under xvfb-run to draw into a window";
    }
}

[CollectionDefinition("RenderWindow", DisableParallelization = true)]
public sealed class RenderWindowCollection { }

[Collection("RenderWindow")]
public class RenderDemoWindowTests
{
    [WindowFact]
    public unsafe void Demo_scene_renders_a_full_non_blank_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-render-" + Guid.NewGuid().ToString("N")[..8]);
        var png = Path.Combine(dir, "demo.png");
        try
        {
            Assert.Equal(0, RenderDemo.Run(new[] { "--out", png, "--frames", "30", "--size", "540x960" }));
            var img = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(540, img.Width);
                Assert.Equal(960, img.Height);
                var colors = Raylib.LoadImageColors(img);
                try
                {
                    int n = img.Width * img.Height;
                    var distinct = new HashSet<int>();
                    long bright = 0;
                    for (int i = 0; i < n; i++)
                    {
                        var c = colors[i];
                        distinct.Add(c.R << 16 | c.G << 8 | c.B);
                        if (c.R + c.G + c.B > 300) bright++;
                    }
                    Assert.True(distinct.Count > 500, $"only {distinct.Count} colours: the frame looks blank");
                    Assert.InRange(bright, n / 200, n / 2); // some lit notes, buttons and text, not a washed-out screen
                    // The HUD panel band and the fret-button band both carry detail.
                    Assert.True(RowSpread(colors, img.Width, 60) > 60, "nothing drawn in the HUD band");
                    Assert.True(RowSpread(colors, img.Width, 690) > 60, "nothing drawn at the fret buttons");
                }
                finally { Raylib.UnloadImageColors(colors); }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static unsafe int RowSpread(Raylib_cs.Color* colors, int width, int row)
    {
        int min = int.MaxValue, max = int.MinValue;
        for (int x = 0; x < width; x++)
        {
            var c = colors[row * width + x];
            int l = c.R + c.G + c.B;
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        return max - min;
    }

    [Fact]
    public void Bad_arguments_give_a_usage_error_without_opening_a_window()
    {
        Assert.Equal(2, RenderDemo.Run(new[] { "--size", "huge" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--frames" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--bogus" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--size", "4x4" }));
    }
}
