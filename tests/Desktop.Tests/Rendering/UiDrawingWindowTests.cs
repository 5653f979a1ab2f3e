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
public class UiDrawingWindowTests
{
    private static unsafe T WithWindow<T>(int w, int h, Func<T> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "ui drawing test");
        try { return body(); }
        finally { Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void Wrapped_text_stays_inside_its_rectangle_and_follows_alignment()
    {
        WithWindow(320, 240, () =>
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
            Assert.Equal(t.Text.Length - "<b></b>".Length - 5, glyphs.Count); // every letter placed, spaces aside
            int lines = glyphs.Select(g => g.Line).Distinct().Count();
            Assert.InRange(lines, 3, 6);
            foreach (var g in glyphs)
            {
                float right = g.X + TextLayout.Advance(fonts.Get(null, g.Bold, g.Size), g.Codepoint, g.Size);
                Assert.True(g.X >= rect.X - 0.5f && right <= rect.XMax + 1f, $"glyph {(char)g.Codepoint} at {g.X}..{right}");
            }
            // Centred lines: each line's middle sits at the rectangle's middle.
            foreach (var line in glyphs.GroupBy(g => g.Line))
            {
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
        var pixels = WithWindow(200, 400, () =>
        {
            using var world = new World(new WorldOptions { LogToConsole = false });
            world.ScreenWidth = 200;
            world.ScreenHeight = 400;
            var canvas = world.CreateObject("c").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(200, 400);
            var view = canvas.GameObject.CreateChild("view").AddComponent<Image>();
            view.Color = new PColor(0, 0, 1, 1);
            view.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new Vector2(0.5f, 0.5f)); // y 150..250
            var sv = view.GameObject.AddComponent<ScrollView>();
            var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.SizeDelta = new Vector2(0, 400);
            sv.Content = content;
            var big = content.GameObject.CreateChild("red").AddComponent<Image>();
            big.Color = new PColor(1, 0, 0, 1);
            big.RectTransform.Stretch();
            var renderer = new WorldRenderer(world.Log);
            world.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, 200, 400);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var colors = Raylib.LoadImageColors(img);
            var result = new[] { colors[100 * 200 + 100], colors[200 * 200 + 100], colors[300 * 200 + 100] };
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(img);
            renderer.Dispose();
            return result;
        });
        Assert.True(pixels[0].R < 40, "content drawn above the viewport");
        Assert.True(pixels[1].R > 200 && pixels[1].B < 40, "content missing inside the viewport");
        Assert.True(pixels[2].R < 40, "content drawn below the viewport");
    }
}
