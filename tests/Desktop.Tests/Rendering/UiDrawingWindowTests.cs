/*
 * Tests text layout, scroll clipping and the texture cache in the shared window. Each test passes
 * its body to WithWindow, which runs it on the window's thread; a failed assertion in there is
 * rethrown to the test. A body makes and disposes its own world, fonts or cache, so the tests
 * share the window but not those objects.
 */
using System.Numerics;
using Raylib_cs;
using ZV.Desktop.Rendering;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.UI;
using Image = ZV.Platform.UI.Image;
using PColor = ZV.Platform.Color;

namespace ZV.Desktop.Tests.Rendering;

[Collection("RenderWindow")]
public class UiDrawingWindowTests(RenderWindowFixture window)
{
    // The collection's shared window is open; drawing tests use its size.
    private T WithWindow<T>(Func<T> body) => window.Run(body);
    private const int W = RenderWindowFixture.Width, H = RenderWindowFixture.Height;

    [WindowFact]
    public void Wrapped_text_stays_inside_its_rectangle_and_follows_alignment()
    {
        // The body returns 0 only because Run needs a result; its checks run inside the job, while
        // the fonts are still loaded.
        WithWindow(() =>
        {
            using var world = new World(new WorldOptions { LogToConsole = false });
            var canvas = world.CreateObject("c").AddComponent<Canvas>();
            var t = canvas.GameObject.CreateChild("t").AddComponent<RichText>();
            t.Text = "Смотри <b>видео</b> и получи двойные монеты";
            t.FontSize = 40;
            t.Alignment = TextAnchor.UpperCenter;
            using var fonts = new FontLibrary(world.Log);
            var layout = new TextLayout(fonts);
            var rect = new UIRect(10, 20, 220, 400);
            layout.Layout(t, rect, 40, null, rich: true);
            var glyphs = layout.Glyphs.Where(g => g.Codepoint != ' ').ToList();
            // The text has 43 characters; less 7 for the tags and 5 for the spaces, 31 glyphs must
            // remain.
            Assert.Equal(t.Text.Length - "<b></b>".Length - 5, glyphs.Count); // every letter placed, spaces aside
            int lines = glyphs.Select(g => g.Line).Distinct().Count();
            Assert.InRange(lines, 3, 6);
            foreach (var g in glyphs)
            {
                // The right edge is the glyph's X plus its advance, measured in the font and size
                // the glyph was laid out with, as bold letters use their own font.
                float right = g.X + TextLayout.Advance(fonts.Get(null, g.Bold, g.Size), g.Codepoint, g.Size);
                Assert.True(g.X >= rect.X - 0.5f && right <= rect.XMax + 1f, $"glyph {(char)g.Codepoint} at {g.X}..{right}");
            }
            // Centred lines: each line's middle sits at the rectangle's middle.
            foreach (var line in glyphs.GroupBy(g => g.Line))
            {
                // Spaces were dropped above, so a line runs from its first to its last visible
                // letter, and a space left at a wrap cannot shift the middle.
                var last = line.Last();
                float right = last.X + TextLayout.Advance(fonts.Get(null, last.Bold, last.Size), last.Codepoint, last.Size);
                Assert.True(MathF.Abs((line.First().X + right) / 2 - rect.Center.X) < 2f, $"line {line.Key} is off centre");
            }
            Assert.True(glyphs.First(g => t.Text[0] == (char)g.Codepoint).Y >= rect.Y);
            return 0;
        });
    }

    [WindowFact]
    public unsafe void Scroll_view_content_is_clipped_to_the_viewport()
    {
        var pixels = WithWindow(() =>
        {
            using var world = new World(new WorldOptions { LogToConsole = false });
            world.ScreenWidth = W;
            world.ScreenHeight = H;
            var canvas = world.CreateObject("c").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(W, H);
            var view = canvas.GameObject.CreateChild("view").AddComponent<Image>();
            // The viewport's own fill is blue, so that missing content shows up as blue and cannot
            // pass for the red of the content.
            view.Color = new PColor(0, 0, 1, 1);
            view.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, 240), new Vector2(0.5f, 0.5f)); // y 360..600
            var sv = view.GameObject.AddComponent<ScrollView>();
            var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
            // Anchored along the viewport's top edge across its full width. At 960 high the
            // content is four times the viewport's 240, so red reaches outside unless it is
            // clipped.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.SizeDelta = new Vector2(0, 960);
            sv.Content = content;
            var big = content.GameObject.CreateChild("red").AddComponent<Image>();
            big.Color = new PColor(1, 0, 0, 1);
            big.RectTransform.Stretch();
            var renderer = new WorldRenderer(world.Log);
            world.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, W, H);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var colors = Raylib.LoadImageColors(img);
            // Rows 300, 480 and 700 at the middle column lie above, inside and below the viewport.
            // The colours are stored row by row, hence row * W + column, and the three values are
            // copied out before the native array is freed.
            var result = new[] { colors[300 * W + 270], colors[480 * W + 270], colors[700 * W + 270] };
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(img);
            renderer.Dispose();
            return result;
        });
        Assert.True(pixels[0].R < 40, "content drawn above the viewport");
        Assert.True(pixels[1].R > 200 && pixels[1].B < 40, "content missing inside the viewport");
        Assert.True(pixels[2].R < 40, "content drawn below the viewport");
    }

    [WindowFact]
    public void Texture_cache_loads_files_and_pixels_once_and_survives_bad_sources()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-tex-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            WithWindow(() =>
            {
                var png = Path.Combine(dir, "red.png");
                var img = Raylib.GenImageColor(8, 4, Raylib_cs.Color.Red);
                Assert.True(Raylib.ExportImage(img, png));
                Raylib.UnloadImage(img);
                var log = new Log { WriteToConsole = false };
                using var cache = new TextureCache(log);
                var fromFile = new ZV.Platform.Rendering.Texture2D("red", 8, 4, path: png);
                // 2 x 2 pixels at 4 bytes each need just these 16 bytes; the 4 x 4 texture below
                // needs 64 and gets 10.
                var fromBytes = new ZV.Platform.Rendering.Texture2D("px", 2, 2, rgba: new byte[16]);
                var missing = new ZV.Platform.Rendering.Texture2D("gone", 2, 2, path: Path.Combine(dir, "none.png"));
                var shortBytes = new ZV.Platform.Rendering.Texture2D("short", 4, 4, rgba: new byte[10]);
                var a = cache.Get(fromFile);
                Assert.Equal(8, a.Width);
                // The same id on a second request shows that the cache handed out the texture it
                // already had.
                Assert.Equal(a.Id, cache.Get(fromFile).Id);
                Assert.NotEqual(a.Id, cache.Get(fromBytes).Id);
                var white = cache.White.Id;
                Assert.Equal(white, cache.Get(missing).Id);
                // The second request must stay silent: the check of the log below allows one error
                // line for this file.
                Assert.Equal(white, cache.Get(missing).Id);
                Assert.Equal(white, cache.Get(shortBytes).Id);
                // Only the two textures that loaded are counted; those answered with white are
                // not.
                Assert.Equal(2, cache.Count);
                cache.Release(fromBytes);
                Assert.Equal(1, cache.Count);
                Assert.NotEqual(white, cache.Get(fromBytes).Id); // loads again on use
                Assert.Single(log.Recent(), l => l.IsError && l.Text.Contains("none.png"));
                Assert.True(log.Contains("do not hold 4x4", true));
                return 0;
            });
        }
        finally { Directory.Delete(dir, true); }
    }
}
