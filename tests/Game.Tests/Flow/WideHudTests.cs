using System.Numerics;
using ZV.Game.Gameplay;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Flow;

/// <summary>The game HUD on wide windows: beside the board, never over its far end, and inside the window.</summary>
[Collection(GameSceneCollection.Name)]
public class WideHudTests
{
    private static UIRect Rect(GameObject go)
    {
        go.GetComponentInParent<Canvas>()!.EnsureLayout();
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    public void The_top_bar_and_coins_sit_beside_the_board_on_a_wide_window(int w, int h, bool wide)
    {
        using var f = new GameSceneFixture();
        f.World.ScreenWidth = w;
        f.World.ScreenHeight = h;
        f.Host.Frames(3);
        var bar = f.World.FindObjectsOfType<RectTransform>().Single(t => t.GameObject.Name == "GameHud").GameObject;
        var coins = f.Parts.CoinsIndicator.GameObject;
        var cam = f.Parts.Camera;
        var rig = f.Parts.CameraRig.Transform.Position;
        // The board's left edge from the buttons to far up the highway, in screen pixels.
        var edge = Enumerable.Range(0, 60).Select(i => cam.WorldToScreenPoint(rig + new Vector3(-GameSceneLayout.BoardHalfWidth, i, 0)))
            .Where(p => p.Z > 0 && p.Y >= 0 && p.Y <= h).ToList();
        Assert.NotEmpty(edge);
        foreach (var (name, r) in new[] { ("top bar", Rect(bar)), ("coins", Rect(coins)) })
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{name} {r} is off a {w}x{h} window");
            // Wide: wholly left of the board at every height it spans. Portrait keeps the bar over the board's top.
            var beside = edge.Where(p => p.Y >= r.Y && p.Y <= r.YMax).All(p => r.XMax <= p.X + 0.5f);
            Assert.True(beside == wide || !wide, $"{name} {r} reaches over the board's edge");
        }
        if (wide)
        {
            // Nothing of the HUD's top bar lies over the far end of the board (the top centre of the window).
            var far = cam.WorldToScreenPoint(rig + new Vector3(0, GameSceneLayout.BoardLength - 3, 0));
            Assert.InRange(far.Y, -h, h * 0.15f);
            Assert.False(Rect(bar).X <= far.X && far.X <= Rect(bar).XMax, "the top bar is over the board's far end");
        }
        else Assert.Equal(1f, bar.Transform.LocalScale.X);
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1080, 1920)]
    public void In_portrait_the_x2_button_sits_in_the_coins_row_clear_of_the_lanes_and_the_frets(int w, int h)
    {
        using var f = new GameSceneFixture();
        f.World.ScreenWidth = w;
        f.World.ScreenHeight = h;
        f.Host.Frames(3);
        var x2 = Rect(f.UI.m_coinsX2ActivatorController!.GameObject);
        var coins = Rect(f.Parts.CoinsIndicator.GameObject);
        Assert.True(x2.X >= 0 && x2.Y >= 0 && x2.XMax <= w && x2.YMax <= h, $"x2 {x2} is off the window");
        Assert.True(x2.Width > 40 && x2.Height > 30, $"x2 {x2} is too small to press");
        // Up by the coin counter, beside it and not over it.
        Assert.InRange(x2.Y, coins.Y - 0.5f, coins.Y + 0.5f);
        Assert.True(x2.X >= coins.XMax, $"x2 {x2} covers the coins {coins}");
        // Clear of the lanes between the board's edges at every height it spans, and above the frets' touch areas.
        var cam = f.Parts.Camera;
        var rig = f.Parts.CameraRig.Transform.Position;
        var left = Enumerable.Range(0, 240).Select(i => cam.WorldToScreenPoint(rig + new Vector3(-GameSceneLayout.BoardHalfWidth, i * 0.25f, 0)))
            .Where(p => p.Z > 0 && p.Y >= x2.Y && p.Y <= x2.YMax).ToList();
        Assert.NotEmpty(left);
        Assert.All(left, p => Assert.True(x2.XMax <= p.X, $"x2 {x2} reaches the board's edge at {p}"));
        foreach (var area in f.Parts.TouchAreas)
        {
            var a = Rect(area);
            Assert.True(x2.YMax < a.Y || a.YMax < x2.Y, $"x2 {x2} is within the frets' reach {a}");
        }
    }
}
