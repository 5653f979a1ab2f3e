/*
 * Checks the geometry an Image computes for partial fills and sprite aspect, and the way rich text
 * markup is split into styled runs. The fill and aspect tests set properties and call the geometry
 * methods directly, without running a frame or drawing. The markup test turns each run into a
 * short string, so that a whole parse can be compared as a list. Rectangles are compared with the
 * helper from CanvasLayoutTests.
 */
using System.Numerics;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Expected values are fractions of the image. Origin 0 keeps the part that starts at 0, and
    /// origin 1 the part that ends at 1, so an amount of 0.6 starts at 1 - 0.6 = 0.4. Amounts
    /// outside 0 to 1 are clamped: -3 leaves zero width but full height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0f, 0.4f, 1f, 0.6f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 0f, 0f, 1f, 1f)]   // clamped
    [InlineData(FillMethod.Horizontal, 0, -3f, 0f, 0f, 0f, 1f)]
    public void Linear_fill_shows_the_right_part(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var img = f.Box("i", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        CanvasLayoutTests.AssertRect(new UIRect(x, y, w, h), img.LinearFillFraction());
    }

    /// <summary>
    /// Points lie in a unit square with Y up: the centre first, then the start on the edge, each
    /// corner passed, and the end. The starts for origins 0 to 3 are bottom, right, top and left. A
    /// quarter clockwise from the top goes through corner (1, 1) to (1, 0.5). An amount of 0 gives
    /// no points at all.
    /// </summary>
    public static TheoryData<float, int, bool, Vector2[]> Radials => new()
    {
        { 0.25f, 2, true, new Vector2[] { new(0.5f, 0.5f), new(0.5f, 1), new(1, 1), new(1, 0.5f) } },
        { 0.25f, 2, false, new Vector2[] { new(0.5f, 0.5f), new(0.5f, 1), new(0, 1), new(0, 0.5f) } },
        { 0.5f, 0, true, new Vector2[] { new(0.5f, 0.5f), new(0.5f, 0), new(0, 0), new(0, 1), new(0.5f, 1) } },
        { 0.125f, 1, false, new Vector2[] { new(0.5f, 0.5f), new(1, 0.5f), new(1, 1) } },
        { 1f, 3, true, new Vector2[] { new(0.5f, 0.5f), new(0, 0.5f), new(0, 1), new(1, 1), new(1, 0), new(0, 0), new(0, 0.5f) } },
        { 0f, 0, true, Array.Empty<Vector2>() },
    };

    [Theory]
    [MemberData(nameof(Radials))]
    public void Radial_fill_fans_from_the_origin_around_the_square(float amount, int origin, bool clockwise, Vector2[] expected)
    {
        using var f = new UiFixture();
        var img = f.Box("i", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        // Seven is the largest fan: the centre, the start, four corners and the end, which repeats
        // the start on a full turn.
        Span<Vector2> fan = stackalloc Vector2[7];
        int n = img.RadialFan(fan);
        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
            Assert.True(Vector2.Distance(expected[i], fan[i]) < 1e-4f, $"point {i}: expected {expected[i]}, got {fan[i]}");
    }

    [Fact]
    public void Native_size_and_preserved_aspect_follow_the_sprite()
    {
        using var f = new UiFixture();
        var img = f.Box("i", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The sprite covers 200 by 50 of a 256 by 128 texture, so a native size taken from the
        // texture would fail here.
        img.Sprite = new Sprite("s", new Texture2D("t", 256, 128), new Vector4(0, 0, 200, 50));
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 50), img.RectTransform.SizeDelta);
        img.PreserveAspect = true;
        // The 4:1 shape is fitted inside and centred. In 200 by 200 the width limits it, giving
        // height 50 and y = (200 - 50) / 2 = 75; in 500 by 100 the height limits it, giving width
        // 400 and x = 50.
        CanvasLayoutTests.AssertRect(new UIRect(0, 75, 200, 50), img.AspectRect(new UIRect(0, 0, 200, 200)));
        CanvasLayoutTests.AssertRect(new UIRect(50, 0, 400, 100), img.AspectRect(new UIRect(0, 0, 500, 100)));
    }

    public static TheoryData<string, string[]> Markup => new()
    {
        // each run: text|bold|colour hex or -|size scale
        { "plain", new[] { "plain|0|-|1" } },
        { "a<b>bold</b>c", new[] { "a|0|-|1", "bold|1|-|1", "c|0|-|1" } },
        { "<color=#FF0000>red</color> x", new[] { "red|0|FF0000|1", " x|0|-|1" } },
        { "<size=50%>s</size><size=18>t</size>", new[] { "s|0|-|0.5", "t|0|-|0.5" } },
        { "<b><color=#00FF00>g</color></b>", new[] { "g|1|00FF00|1" } },
        { "<color=red>x</color>", new[] { "<color=red>x|0|-|1" } },          // unknown value: kept as text, stray close ignored
        { "1 < 2 > 0", new[] { "1 < 2 > 0|0|-|1" } },
        { "up\ndown", new[] { "up|0|-|1", "\n|0|-|1", "down|0|-|1" } },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Rich_text_markup_splits_into_styled_runs(string text, string[] expected)
    {
        var runs = new List<TextRun>();
        // The 36 is the base size against which absolute sizes are scaled, so <size=18> gives 0.5,
        // the same as <size=50%>. The false means that text starts out not bold.
        RichTextParser.Parse(text, 36f, false, runs);
        var got = runs.Select(r =>
        {
            // Runs point into the source text by start and length, so the markup is still there
            // and only skipped over. A line break is a run of its own, recognised by its flag.
            var s = r.LineBreak ? "\n" : text.Substring(r.Start, r.Length);
            var c = r.Color is Color col ? $"{(int)MathF.Round(col.r * 255):X2}{(int)MathF.Round(col.g * 255):X2}{(int)MathF.Round(col.b * 255):X2}" : "-";
            return $"{s}|{(r.Bold ? 1 : 0)}|{c}|{r.SizeScale:0.###}";
        });
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Rich_text_keeps_a_swappable_font_and_material()
    {
        using var f = new UiFixture();
        var t = f.Canvas.GameObject.CreateChild("t").AddComponent<RichText>();
        t.Font = new FontAsset("Latin");
        t.FontMaterial = new Material("Latin Outline");
        // Font and material are replaced as a pair, as when changing to another script. No frame
        // runs, so only the stored references are checked.
        t.Font = new FontAsset("Cyrillic", "/fonts/cyr.ttf");
        t.FontMaterial = new Material("Cyrillic Outline");
        Assert.Equal("Cyrillic", t.Font.Name);
        Assert.Equal("Cyrillic Outline", t.FontMaterial.Name);
        Assert.Equal("Комбо x2", RichTextParser.Strip("<b>Комбо</b> <size=80%>x2</size>"));
        Assert.False(t.RaycastTarget); // labels do not swallow presses meant for the button under them
    }
}
