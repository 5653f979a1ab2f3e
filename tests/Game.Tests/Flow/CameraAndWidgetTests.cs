/*
 * Checks the line intersection maths, the camera fit, the toggle button group, the score counter,
 * the star bar and the fret key setting. The camera tests open the whole game scene through
 * GameSceneFixture, so they belong to the GameSceneCollection and do not run in parallel; the
 * others build at most the objects they need on a HeadlessHost. Values are set first, a frame is
 * run where the components need one to react, and then the result is read.
 */
using System.Numerics;
using ZV.Game.Gameplay;
using ZV.Game.UI;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Flow;

/// <summary>
/// Lines are given as a point and a direction, and the direction's length does not matter: in the
/// second row A + 0.5 U and B + 6 V both give (0, 4, 2).
/// </summary>
public class LineIntersectionTests
{
    // A, U, B, V, intersects, point
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3> Lines => new()
    {
        // Crossing in the XY plane at (1, 1, 0).
        { new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(-1, 1, 0), true, new(1, 1, 0) },
        // Unequal direction lengths, crossing at (0, 4, 2).
        { new(-3, 1, 2), new(6, 6, 0), new(3, 1, 2), new(-0.5f, 0.5f, 0), true, new(0, 4, 2) },
        // Parallel (coplanar, no point).
        { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(2, 0, 0), false, Vector3.Zero },
        // The same line twice counts as parallel.
        { new(0, 0, 0), new(1, 0, 0), new(5, 0, 0), new(-1, 0, 0), false, Vector3.Zero },
        // Skew: one line lifted out of the other's plane.
        { new(0, 0, 0), new(1, 0, 0), new(0, 1, 1), new(0, 1, 0), false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Intersection_of_two_lines(Vector3 a, Vector3 u, Vector3 b, Vector3 v, bool expected, Vector3 point)
    {
        // The point is checked on a miss too, so a false result must come with a zero vector in p.
        bool hit = Math3d.LineLineIntersection(out var p, a, u, b, v);
        Assert.Equal(expected, hit);
        Assert.True(Vector3.Distance(point, p) < 1e-4f, $"{p} != {point}");
    }
}

[Collection(GameSceneCollection.Name)]
public class CameraFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    public void Camera_puts_the_board_edge_at_the_bottom_corners(int w, int h)
    {
        using var f = new GameSceneFixture();
        f.World.ScreenWidth = w;
        f.World.ScreenHeight = h;
        f.Host.Frame();
        var c = f.Parts.CameraCenter;
        Assert.True(c.intersect);
        var l = f.Parts.Camera.WorldToScreenPoint(c.LeftBound!.Position);
        var r = f.Parts.Camera.WorldToScreenPoint(c.RightBound!.Position);
        // Screen Y grows downwards, so the bottom edge is at h; the left bound must land at X 0
        // and the right one at X w, within a pixel.
        Assert.InRange(l.X, -1, 1);
        Assert.InRange(r.X, w - 1, w + 1);
        Assert.InRange(l.Y, h - 1, h + 1);
        Assert.InRange(r.Y, h - 1, h + 1);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(1000, 1080)]
    public void Landscape_window_keeps_a_portrait_framing_with_the_whole_near_board_in_view(int w, int h)
    {
        using var f = new GameSceneFixture();
        f.World.ScreenWidth = 540;
        f.World.ScreenHeight = 960;
        f.Host.Frame();
        // The portrait position is kept to prove that resizing a running scene moves the camera.
        var portrait = f.Parts.Camera.Transform.Position;
        f.World.ScreenWidth = w;
        f.World.ScreenHeight = h;
        f.Host.Frame();
        Assert.NotEqual(portrait, f.Parts.Camera.Transform.Position);
        var c = f.Parts.CameraCenter;
        var cam = f.Parts.Camera;
        var rig = f.Parts.CameraRig.Transform;
        // The fit points under the bounds meet the bottom corners of a centred portrait-like column.
        float drop = c.LandscapeDrop * Math.Clamp(((float)w / h - c.MaxAspect) / c.LandscapeBlend, 0f, 1f);
        // The drop is 0 up to MaxAspect and grows evenly to LandscapeDrop at MaxAspect +
        // LandscapeBlend, so the fit points lie straight below the bounds by an amount that
        // depends on the window's shape.
        var l = cam.WorldToScreenPoint(c.LeftBound!.Position - Vector3.UnitY * drop);
        var r = cam.WorldToScreenPoint(c.RightBound!.Position - Vector3.UnitY * drop);
        float width = h * c.MaxAspect;
        Assert.InRange(l.X, (w - width) / 2 - 1, (w - width) / 2 + 1);
        Assert.InRange(r.X, (w + width) / 2 - 1, (w + width) / 2 + 1);
        Assert.InRange(l.Y, h - 1, h + 1);
        // The buttons and, once fully landscape, the board's near corners are inside the view with a margin.
        foreach (var b in f.Parts.Buttons)
        {
            var p = cam.WorldToScreenPoint(b.Transform.Position);
            // Buttons must stay out of the lowest tenth of the view: with a height of 1080 their Y
            // may be at most 972.
            Assert.InRange(p.X, 0, w);
            Assert.InRange(p.Y, 0, h * 0.9f);
        }
        if ((float)w / h >= c.MaxAspect + c.LandscapeBlend)
            foreach (float x in new[] { -GameSceneLayout.BoardHalfWidth, GameSceneLayout.BoardHalfWidth })
            {
                var p = cam.WorldToScreenPoint(rig.Position + new Vector3(x, GameSceneLayout.BoardNearEnd, 0));
                Assert.InRange(p.X, 0, w);
                Assert.InRange(p.Y, 0, h - 10);
            }
    }

    [Fact]
    public void Camera_travels_with_the_song_and_keeps_its_fit()
    {
        using var f = new GameSceneFixture();
        f.RunUntilPlaying();
        f.RunFor(2);
        var rig = f.Parts.CameraRig.Transform.Position;
        Assert.True(rig.Y > 0);
        var l = f.Parts.Camera.WorldToScreenPoint(f.Parts.CameraCenter.LeftBound!.Position);
        Assert.InRange(l.Y, f.World.ScreenHeight - 1, f.World.ScreenHeight + 1);
    }
}

/// <summary>
/// In selections the index is the button and the value its rank: 0 is off, 1 was switched on first,
/// and higher ranks came later. With the default arguments of Make button 0 starts with rank 1.
/// </summary>
public class ButtonToggleGroupTests
{
    private sealed class Scope : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public ButtonToggleGroup Group = null!;
        public ButtonToggle[] Buttons = Array.Empty<ButtonToggle>();
        public readonly List<bool> Switches = new();
        public void Dispose() => Host.Dispose();
    }

    private static Scope Make(int count, int max, bool replaceable, int defaultButton = 0, bool unselectable = false)
    {
        var s = new Scope();
        var go = s.Host.CreateObject("group");
        // The object stays inactive while it is put together, so the group starts only when its
        // buttons, limit and default button are set.
        go.SetActive(false);
        s.Group = go.AddComponent<ButtonToggleGroup>();
        s.Buttons = Enumerable.Range(0, count).Select(i =>
        {
            var b = go.CreateChild("b" + i).AddComponent<ButtonToggle>();
            b.Unselectable = unselectable;
            b.onSwitchAction = on => s.Switches.Add(on);
            return b;
        }).ToArray();
        s.Group.buttons = s.Buttons;
        s.Group.maxToggled = max;
        s.Group.SelectionReplaceable = replaceable;
        s.Group.defaultButton = defaultButton;
        go.SetActive(true);
        s.Host.Frame();
        return s;
    }

    private static int[] On(Scope s) => s.Group.GetSelected().Select(b => Array.IndexOf(s.Buttons, b)).ToArray();

    [Fact]
    public void Replaceable_group_at_its_limit_drops_the_oldest()
    {
        using var s = Make(3, 2, replaceable: true);
        s.Buttons[1].OnClick();
        // Ranks are 1, 2, 0 after the first click; the limit of 2 is then reached, so this click
        // drops button 0, moves button 1 to rank 1 and gives button 2 rank 2.
        s.Buttons[2].OnClick();
        Assert.Equal(new[] { 1, 2 }, On(s));
        Assert.Equal(new[] { 0, 1, 2 }, s.Group.selections);
        Assert.False(s.Buttons[0].selected);
    }

    [Fact]
    public void Switching_off_a_middle_rank_closes_the_gap()
    {
        using var s = Make(4, 4, replaceable: false, unselectable: true);
        for (int i = 1; i < 4; i++) s.Buttons[i].OnClick();
        Assert.Equal(new[] { 1, 2, 3, 4 }, s.Group.selections);
        // Button 2 holds rank 3. Once it is off, rank 4 moves down to 3 and the lower ranks stay,
        // so the ranks in use run from 1 to currentToggled without a hole.
        s.Buttons[2].OnClick();
        Assert.Equal(new[] { 1, 2, 0, 3 }, s.Group.selections);
        Assert.Equal(3, s.Group.currentToggled);
        Assert.Equal(new[] { 0, 1, 3 }, On(s));
    }

    [Fact]
    public void Group_at_its_limit_refuses_a_click_without_a_callback()
    {
        using var s = Make(3, 1, replaceable: false);
        // Button 0 took the only place at the start; whatever that reported is cleared, so an
        // entry can come only from the refused click.
        s.Switches.Clear();
        s.Buttons[2].OnClick();
        Assert.Empty(s.Switches);
        Assert.False(s.Buttons[2].selected);
        Assert.False(s.Group.CanToggle());
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void Default_button_out_of_range_becomes_the_first(int defaultButton, int expectedOn)
    {
        using var s = Make(3, 1, replaceable: false, defaultButton);
        Assert.Equal(new[] { expectedOn }, On(s));
        Assert.True(s.Buttons[expectedOn].IsSelected);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Bad_index_is_refused_with_its_message(int index)
    {
        using var s = Make(3, 1, replaceable: false);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Group.IsSelected(index));
        Assert.Contains("Not button has the specified index.", e.Message);
    }

    [Fact]
    public void A_stranger_button_is_refused()
    {
        using var s = Make(3, 2, replaceable: false);
        var stranger = s.Host.CreateObject("x").AddComponent<ButtonToggle>();
        // The group still has room for one more, so the refusal comes from the button not being in
        // its array and not from the limit. Assert.Throws wants this exact type, not a derived
        // one.
        var e = Assert.Throws<ArgumentException>(() => s.Group.OnToggleOn(stranger));
        Assert.Contains("Passed ButtonToggle is not part of this ButtonToggleGroup.", e.Message);
    }

    [Fact]
    public void Releasing_a_button_that_is_off_keeps_the_count()
    {
        using var s = Make(3, 3, replaceable: false);
        // Button 2 has rank 0, so releasing it must not lower the count or shift button 0's rank.
        s.Group.OnToggleOff(s.Buttons[2]);
        Assert.Equal(1, s.Group.currentToggled);
        Assert.Equal(new[] { 1, 0, 0 }, s.Group.selections);
    }

    [Fact]
    public void Toggle_click_shows_its_sprites_and_raises_its_callbacks()
    {
        using var host = new HeadlessHost();
        var go = host.CreateObject("t");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        var t = go.AddComponent<ButtonToggle>();
        t.image = img;
        t.onImage = GameSceneArt.White();
        t.offImage = GameSceneArt.Glow("glow");
        t.Unselectable = true;
        var seen = new List<bool>();
        int clicks = 0, toggles = 0;
        t.SetOnSwitch(seen.Add);
        t.onClick.AddListener(() => clicks++);
        t.SetOnToggle(() => toggles++);
        // This click counts twice on onClick and the second one once, which gives the 3 checked
        // below.
        t.OnClick();
        Assert.Same(t.onImage, img.Sprite);
        t.OnClick();
        Assert.Same(t.offImage, img.Sprite);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(1, toggles);
        Assert.Equal(3, clicks); // once for switching on, once after each switch callback
        // Setting the property changes the state without raising the switch callback, so seen
        // keeps its two entries.
        t.IsSelected = true;
        Assert.Equal(2, seen.Count);
    }
}

public class ScoreWidgetTests
{
    [Fact]
    public void Counting_score_reaches_half_way_at_half_time_and_exactly_the_score_at_the_end()
    {
        using var host = new HeadlessHost();
        var go = host.CreateObject("score");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        var anim = go.AddComponent<ScoreAnimatorZV1>();
        anim.txtScore = text;
        anim.Duration = 2f;
        host.Frame(0.001f);
        Assert.Equal("0", text.Text);
        anim.StartAnimation(1000);
        // Ten frames of 0.1 s are half of the 2 s duration, so about 500 is due. Eleven more reach
        // 2.1 s, past the end even with rounding in the summed times, and the text must then stop
        // at exactly 1000.
        host.Frames(10, 0.1f);
        Assert.InRange(int.Parse(text.Text), 495, 505);
        host.Frames(11, 0.1f);
        Assert.Equal("1000", text.Text);
        Assert.False(anim.IsCounting);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(-1, 0)]
    public void Star_bar_shows_the_first_n_stars(int stars, int shown)
    {
        using var host = new HeadlessHost();
        var bar = host.Add<StarTrackBar>();
        bar.starFg = Enumerable.Range(0, 3).Select(i => (Image?)bar.GameObject.CreateChild("s" + i).AddComponent<Image>()).ToArray();
        bar.SetStars(stars);
        // The count and the check of the first ones together prove that the later stars are off; 5
        // is cut to the three stars there are and -1 shows none.
        Assert.Equal(shown, bar.starFg.Count(s => s!.Enabled));
        Assert.All(bar.starFg.Take(shown), s => Assert.True(s!.Enabled));
    }

    // text, valid
    [Theory]
    [InlineData("", true)]
    [InlineData("J K L A S D", true)]
    [InlineData("j,k,l,a,s,d", true)]
    [InlineData("J K L", false)]
    [InlineData("J J L A S D", false)]
    [InlineData("J K L A S Nope", false)]
    [InlineData("J K L A S 42", false)]
    public void Fret_keys_setting_needs_six_different_keys(string text, bool valid)
    {
        // A refused text sets error and gives DefaultKeys, so the caller gets six keys either way;
        // an empty text counts as valid. Spaces or commas separate the keys and case does not
        // matter, while a repeated key, an unknown name, a bare number or too few keys are
        // refused.
        var keys = FretKeyBindings.ParseKeys(text, out var error);
        Assert.Equal(valid, error == null);
        Assert.Equal(6, keys.Length);
        if (!valid) Assert.Equal(FretKeyBindings.DefaultKeys, keys);
        if (valid && text.Length > 0) Assert.Equal(Key.J, keys[0]);
    }
}
