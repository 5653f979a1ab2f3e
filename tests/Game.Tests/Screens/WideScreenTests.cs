/*
 * Walks the running program through its menu, settings, store and song list at several window
 * sizes and measures where things are drawn. The theory checks at a fixed size that buttons and
 * labels stay inside the window, that neighbouring parts do not overlap, and that the details
 * panel appears only when wide. The other test visits the same screens in portrait and compares
 * each layout before and after a spell at a wide size. All measuring goes through RectOf or Rects,
 * which bring the layout up to date before reading screen rectangles.
 */
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>
/// The screens on wide windows: nothing off the window, the halves clear of each other, the song details panel
/// only where there is room for it, and a portrait window laid out exactly as before after a trip to wide.
/// </summary>
[Collection(ProgramCollection.Name)]
public class WideScreenTests
{
    /// <summary>
    /// The frames after the change let the screens react to the new size before anything is
    /// measured.
    /// </summary>
    private static void Size(AppRig rig, int w, int h)
    {
        rig.World.ScreenWidth = w;
        rig.World.ScreenHeight = h;
        rig.Host.Frames(3);
    }

    /// <summary>
    /// The layout is brought up to date first, since a rectangle read right after a change could
    /// still be the old one. The object must lie under a canvas.
    /// </summary>
    private static UIRect RectOf(GameObject go)
    {
        go.GetComponentInParent<Canvas>()!.EnsureLayout();
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count, so parts that only
    /// touch, or meet with a rounding error, are clear of each other: an edge at 100 beside a start
    /// at 100 gives 100 &lt; 99.5, which is false.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Takes the first active object of that name in any loaded scene, and throws when there is
    /// none, so a renamed or hidden part fails the test.
    /// </summary>
    private static GameObject Named(AppRig rig, string name) =>
        rig.World.FindObjectsOfType<RectTransform>().First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy).GameObject;

    // Every active button and label of the screen's canvases lies inside the window.
    private static void AllInside(AppRig rig, string screen, int w, int h)
    {
        // Only labels and graphics that sit on a selectable control are measured; backgrounds and
        // decoration may run past the window.
        foreach (var g in rig.World.FindObjectsOfType<Graphic>().Where(g => g.IsActiveAndEnabled && (g is TextGraphic || g.GetComponent<Selectable>() != null)))
        {
            // Canvases of other scenes are passed over, so a failure names the screen under test.
            if (g.GetComponentInParent<Canvas>() is not { } c || c.GameObject.Scene?.Name != screen) continue;
            // An empty label draws nothing, so its box may lie anywhere.
            if (g is TextGraphic t && string.IsNullOrEmpty(t.Text)) continue;
            if (g.IsClipped) continue; // rows of a scrolling list: the list's own box is what must fit
            var r = RectOf(g.GameObject);
            // One pixel of slack on each side absorbs rounding in the layout.
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= w + 1 && r.YMax <= h + 1, $"{screen}: {g.GameObject.Name} {r} is off the {w}x{h} window");
        }
    }

    /// <summary>
    /// Lays out the active canvases, then records the rectangle of each active object of the
    /// screen. The key is the object itself and not its name, since names may repeat within a
    /// screen.
    /// </summary>
    private static Dictionary<RectTransform, UIRect> Rects(AppRig rig, string screen)
    {
        foreach (var c in Canvas.ActiveCanvases(rig.World)) c.UpdateLayout();
        return rig.World.FindObjectsOfType<RectTransform>().Where(t => t.GameObject.ActiveInHierarchy && t.GameObject.Scene?.Name == screen)
            .ToDictionary(t => t, t => t.ScreenRect);
    }

    /// <summary>
    /// The screen must be open in a 540x960 window when this is called, because that is the size it
    /// returns to before comparing. It leaves the window at that size, so the walk can go on to the
    /// next screen.
    /// </summary>
    private static void SameAsBefore(AppRig rig, string screen)
    {
        var before = Rects(rig, screen);
        Size(rig, 1920, 1080);
        Size(rig, 540, 960);
        var after = Rects(rig, screen);
        // An object that was active before must still be active and within half a pixel of its old
        // place and size.
        foreach (var (rt, r) in before)
        {
            Assert.True(after.TryGetValue(rt, out var a), $"{screen}: {rt.GameObject.Name} is gone after a wide window");
            Assert.True(MathF.Abs(a.X - r.X) < 0.5f && MathF.Abs(a.Y - r.Y) < 0.5f && MathF.Abs(a.Width - r.Width) < 0.5f && MathF.Abs(a.Height - r.Height) < 0.5f,
                $"{screen}: {rt.GameObject.Name} was {r}, is {a} after a wide window");
        }
    }

    [Theory]
    [InlineData(1920, 1080, "en")]
    [InlineData(2560, 1080, "ru")]
    [InlineData(540, 960, "ru")]
    public void Every_screen_fits_the_window_and_the_song_list_shows_details_when_wide(int w, int h, string lang)
    {
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = lang }, accepted: true);
        // The size is set before the program reaches the menu, so the screens are first built for
        // this window and not resized later.
        rig.World.ScreenWidth = w;
        rig.World.ScreenHeight = h;
        rig.ToMenu();
        // The program's own rule decides which rows count as wide, so the expectation follows it
        // when the limit moves.
        bool wide = WideLayout.IsWide(w, h);
        rig.Host.Frames(3);
        AllInside(rig, Consts.Scenes.MainMenu, w, h);
        Assert.False(Overlap(RectOf(Named(rig, "Logo")), RectOf(Named(rig, "btnPlay"))), "the logo runs into Play");

        rig.Click("btnSettings");
        rig.WaitFor(Consts.Scenes.Settings);
        rig.Host.Frames(3);
        AllInside(rig, Consts.Scenes.Settings, w, h);
        // The settings rows are found by the ending "Row" of their names; a row named otherwise
        // would escape the check against the skin chooser.
        var rows = rig.World.FindObjectsOfType<RectTransform>().Where(t => t.GameObject.Name.EndsWith("Row", StringComparison.Ordinal) && t.GameObject.ActiveInHierarchy).ToList();
        foreach (var row in rows)
            Assert.False(Overlap(RectOf(row.GameObject), RectOf(Named(rig, "SkinChooser"))), $"{row.GameObject.Name} runs under the skin chooser");
        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.MainMenu);

        rig.Click("btnStore");
        rig.WaitFor(Consts.Scenes.Store);
        rig.Host.Frames(3);
        AllInside(rig, Consts.Scenes.Store, w, h);
        rig.Click("GoToLastMenu");
        rig.WaitFor(Consts.Scenes.MainMenu);

        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        rig.Host.Frames(5);
        AllInside(rig, Consts.Scenes.ClassicMusicSelection, w, h);
        // No active panel gives null, while two would throw, so a doubled panel also fails the
        // test.
        var details = rig.World.FindObjectsOfType<SongDetailsPanel>().SingleOrDefault(d => d.GameObject.ActiveInHierarchy);
        // Checked in both directions: the panel must be there in a wide window and absent in a
        // narrow one.
        Assert.Equal(wide, details != null);
        var viewport = rig.World.FindObjectsOfType<SongListControllerTemp>().Single().scrollTracks!.Viewport!;
        if (wide)
        {
            // The null-forgiving mark holds because the check above has already failed if a wide
            // window has no panel.
            Assert.False(Overlap(RectOf(details!.GameObject), RectOf(viewport.GameObject)), "the details panel covers the list");
            Assert.False(Overlap(RectOf(details.GameObject), RectOf(Named(rig, "btnPlay"))), "the details panel covers Play");
            // More of the list than the portrait column's five rows.
            Assert.True(RectOf(viewport.GameObject).Height / h > 0.7f, $"the list is {RectOf(viewport.GameObject).Height} of {h} tall");
        }
    }

    /// <summary>
    /// Each screen is opened in portrait, taken to 1920x1080 and back, and compared with itself,
    /// which catches changes made for a wide window that are not undone.
    /// </summary>
    [Fact]
    public void A_portrait_window_is_laid_out_as_before_after_a_wide_one()
    {
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = "en" }, accepted: true);
        rig.World.ScreenWidth = 540;
        rig.World.ScreenHeight = 960;
        rig.ToMenu();
        rig.Host.Frames(3);
        SameAsBefore(rig, Consts.Scenes.MainMenu);
        rig.Click("btnSettings");
        rig.WaitFor(Consts.Scenes.Settings);
        rig.Host.Frames(3);
        SameAsBefore(rig, Consts.Scenes.Settings);
        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.MainMenu);
        rig.Click("btnStore");
        rig.WaitFor(Consts.Scenes.Store);
        rig.Host.Frames(3);
        SameAsBefore(rig, Consts.Scenes.Store);
        rig.Click("GoToLastMenu");
        rig.WaitFor(Consts.Scenes.MainMenu);
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        rig.Host.Frames(5);
        // The song list comes last and gets five frames to settle before its first measurement, as
        // it does in the theory.
        SameAsBefore(rig, Consts.Scenes.ClassicMusicSelection);
    }
}
