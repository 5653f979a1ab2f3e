using System.Numerics;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

[Collection(ProgramCollection.Name)]
public class SongListReachTests
{
    [Theory]
    // A phone-like portrait window, landscape, and a short wide one; the bottom banner band is up on the list.
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 600)]
    public void Every_point_of_the_song_list_takes_its_own_clicks_above_the_buttons_and_the_banner_band(int width, int height)
    {
        using var rig = new AppRig(accepted: true);
        rig.World.ScreenWidth = width;
        rig.World.ScreenHeight = height;
        rig.ToMenu();
        // Without a start-up ad the menu is up before the network made its banner; it shows from the next screen.
        rig.Host.RunFor(2);
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        rig.Host.Frames(5);
        var list = rig.World.FindObjectsOfType<SongListControllerTemp>().Single();
        var viewport = list.scrollTracks!.Viewport!;
        Assert.True(list.Items.Count >= 6);

        foreach (var scroll in new[] { 1f, 0.5f, 0f })
        {
            list.scrollTracks.VerticalNormalizedPosition = scroll;
            rig.Host.Frames(2);
            viewport.GetComponentInParent<Canvas>()!.EnsureLayout();
            var r = viewport.ScreenRect;
            var missed = new List<string>();
            // A grid over the whole viewport, its edges included: each point must land in the list.
            for (int iy = 0; iy <= 40; iy++)
                for (int ix = 0; ix <= 8; ix++)
                {
                    var at = new Vector2(r.X + 2 + (r.Width - 4) * ix / 8f, r.Y + 1 + (r.Height - 2) * iy / 40f);
                    var hit = rig.World.Input.Events.Raycast(at);
                    bool inList = false;
                    for (var t = hit?.Transform; t != null && !inList; t = t.Parent) inList = t == viewport.Transform;
                    if (!inList) missed.Add($"({at.X:0},{at.Y:0}) -> {hit?.Name ?? "nothing"}");
                }
            Assert.True(missed.Count == 0, $"scroll {scroll}: {missed.Count} points of the list reach something else, e.g. {string.Join("; ", missed.Take(4))}");
        }
        // The band the desktop network draws for the bottom banner is below the list.
        var band = rig.World.FindObjectsOfType<RectTransform>().FirstOrDefault(t => t.GameObject.Name == "BottomBanner" && t.GameObject.ActiveInHierarchy);
        Assert.NotNull(band);
        Assert.True(viewport.ScreenRect.YMax <= band!.ScreenRect.Y, $"list ends at {viewport.ScreenRect.YMax}, band starts at {band.ScreenRect.Y}");
    }
}
