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
}
