/*
 * Checks how canvas units become screen pixels: the canvas scale, anchored rectangles, nested
 * scaling, layout groups, and the alpha, clipping and draw order of graphics. Each test builds a
 * scene in a UiFixture, runs a frame so that layout is worked out, and then compares screen
 * rectangles. Input positions have Y pointing up, while screen rectangles have Y pointing down
 * from the top left. At the default 1080 by 1920 the scale is 1, so canvas units equal pixels.
 */
using System.Numerics;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The expected values follow from a reference of 1080 by 1920: match 0 takes width / 1080,
    /// match 1 takes height / 1920, and values between blend the two as powers. For 1080 by 960 the
    /// ratios are 1 and 0.5, so match 0.5 gives sqrt(1 * 0.5) = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]      // landscape-ish: width rules
    [InlineData(1080, 960, 1f, 0.5f)]    // height rules
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // geometric blend
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Scale_factor_blends_width_and_height(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h, match);
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // Dividing the screen by the scale gives the root size in canvas units, for example 540 /
        // 0.5 = 1080.
        Assert.Equal(w / expected, f.Canvas.RootRect.Width, 2);
    }

    /// <summary>
    /// Where the anchors coincide, sizeDelta is the size itself; where they are apart, it is added
    /// to the stretched span, so -48 on a width of 1080 leaves 1032. In the last row the pivot is
    /// the bottom left corner, 100 right of and above the centre: x = 540 + 100 = 640, the bottom
    /// is at 960 - 100 = 860, and the top at 860 - 50 = 810.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Rects => new()
    {
        // screen w, h, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (Y down)
        { 1080, 1920, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(440, 910, 200, 100) },
        { 1080, 1920, new(0, 1), new(0, 1), new(0, 1), new(40, -40), new(300, 80), new(40, 40, 300, 80) },
        { 540, 960, new(0, 1), new(0, 1), new(0, 1), new(40, -40), new(300, 80), new(20, 20, 150, 40) },
        { 1080, 1920, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-48, -100), new(24, 50, 1032, 1820) },
        { 1080, 1920, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 20), new(0, 100), new(0, 1800, 1080, 100) },
        { 1080, 1920, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new(970, 10, 100, 50) },
        { 1080, 1920, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 100), new(50, 50), new(640, 810, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rect_transform_places_elements_on_screen(int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIRect expected)
    {
        using var f = new UiFixture(w, h);
        var img = f.Canvas.GameObject.CreateChild("e").AddComponent<Image>();
        var rt = img.RectTransform;
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        f.Frame();
        AssertRect(expected, rt.ScreenRect);
        AssertRect(expected, img.ScreenRect);
    }

    [Fact]
    public void Children_follow_parent_rect_and_scale_around_pivot()
    {
        using var f = new UiFixture();
        var parent = f.Box("p", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = parent.GameObject.CreateChild("c").AddComponent<Image>();
        // The anchors span the right half of the parent at full height. The parent shrinks from
        // 400 to 200 pixels around its centre and covers x 440 to 640, so the child starts at 540
        // and is 100 wide.
        child.RectTransform.AnchorMin = new(0.5f, 0);
        child.RectTransform.AnchorMax = new(1, 1);
        child.RectTransform.SizeDelta = Vector2.Zero;
        f.Frame();
        AssertRect(new UIRect(440, 860, 200, 200), parent.ScreenRect);
        AssertRect(new UIRect(540, 860, 100, 200), child.ScreenRect);
        Assert.Equal(400, child.RectTransform.Rect.Height, 3); // local rect is unscaled
    }

    [Fact]
    public void Vertical_layout_stacks_children_from_the_top_with_spacing_and_padding()
    {
        using var f = new UiFixture();
        var panel = f.Box("panel", f.Canvas, new(0, 1), Vector2.Zero, new(500, 1000));
        // With the pivot in the top left corner as well, the panel starts at screen (0, 0), and
        // the expected values below are plain offsets into it.
        panel.RectTransform.Pivot = new(0, 1);
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.PaddingTop = 20; g.PaddingLeft = 10; g.PaddingRight = 30; g.Spacing = 10;
        var heights = new[] { 100f, 50f, 100f };
        var items = new Image[3];
        for (int i = 0; i < 3; i++) items[i] = f.Box("i" + i, panel, new(0.5f, 0.5f), Vector2.Zero, new(77, heights[i]));
        // An inactive child must take neither space nor a spacing gap; its height of 999 would
        // show up in the content length at once.
        var hidden = f.Box("hidden", panel, new(0.5f, 0.5f), Vector2.Zero, new(77, 999));
        hidden.GameObject.SetActive(false);
        f.Frame();
        // The group overrides the width of 77 with 500 - 10 - 30 = 460 but keeps the heights. The
        // tops are 20, then 20 + 100 + 10 = 130, then 130 + 50 + 10 = 190.
        AssertRect(new UIRect(10, 20, 460, 100), items[0].ScreenRect);
        AssertRect(new UIRect(10, 130, 460, 50), items[1].ScreenRect);
        AssertRect(new UIRect(10, 190, 460, 100), items[2].ScreenRect);
        // Top padding, the three heights and two gaps: 20 + 250 + 20 = 290.
        Assert.Equal(20 + 250 + 20, g.ContentLength(), 3);
    }

    [Fact]
    public void Horizontal_layout_fits_its_own_width_to_the_children()
    {
        using var f = new UiFixture();
        var row = f.Box("row", f.Canvas, new(0, 1), Vector2.Zero, new(10, 80));
        row.RectTransform.Pivot = new(0, 1);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // FitToContent replaces the row's width of 10 with 100 + 5 + 60 = 165. Because the cross
        // size is not controlled, the children keep their heights, and the 40 high one is centred
        // in 80 at y = 20.
        g.Spacing = 5; g.FitToContent = true; g.ControlChildCrossSize = false; g.ChildAlignment = TextAnchor.MiddleLeft;
        var a = f.Box("a", row, Vector2.Zero, Vector2.Zero, new(100, 40));
        var b = f.Box("b", row, Vector2.Zero, Vector2.Zero, new(60, 80));
        f.Frame();
        Assert.Equal(165, row.ScreenRect.Width, 3);
        AssertRect(new UIRect(0, 20, 100, 40), a.ScreenRect);
        AssertRect(new UIRect(105, 0, 60, 80), b.ScreenRect);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_masks_clip_children()
    {
        using var f = new UiFixture();
        var outer = f.Box("outer", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        outer.GameObject.AddComponent<RectMask>();
        var inner = f.Box("inner", outer, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 1, 1, 0.8f);
        var outside = f.Box("outside", outer, new(0.5f, 0.5f), new(1000, 0), new(100, 100));
        f.Frame();
        // The alphas of both groups and the image's own colour multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, inner.DrawColor.a, 4);
        Assert.True(inner.IsClipped);
        AssertRect(outer.ScreenRect, inner.ClipRect);
        Assert.Contains(inner, f.Canvas.DrawList);
        Assert.DoesNotContain(outside, f.Canvas.DrawList); // wholly outside its mask: culled
        Assert.Equal(0, f.Canvas.DrawList.ToList().IndexOf(outer)); // parents draw before children
    }

    /// <summary>
    /// Compares with a tolerance of 0.01 per component, since layout uses floats. GraphicTests uses
    /// it too; for rectangles given as fractions of 1 the same tolerance amounts to one percent.
    /// </summary>
    internal static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
