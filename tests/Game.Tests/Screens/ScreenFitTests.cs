/*
 * Walks the game as a player would, through settings, mode selection and the song lists, and
 * measures screen rectangles on the way. RectOf brings the layout up to date before reading a
 * rectangle and Overlap compares two of them with a small tolerance; the heading, row and popup
 * checks rest on both. Window size and language are chosen before the menu is reached. The last
 * test checks the hint in an empty list of own songs and its absence from the catalog.
 */
using ZV.Game.Tests.Framework;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>
/// What a player sees first on the screens with a title and rows: nothing sits on top of anything else, in the
/// languages with the longest words, and the settings popups dim the whole window.
/// </summary>
[Collection(ProgramCollection.Name)]
public class ScreenFitTests
{
    /// <summary>
    /// The size is set before ToMenu so that the menu and the screens after it are laid out for
    /// that window.
    /// </summary>
    private static AppRig Menu(int w, int h, string lang)
    {
        var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = lang }, accepted: true);
        rig.World.ScreenWidth = w;
        rig.World.ScreenHeight = h;
        return rig.ToMenu();
    }

    private static UIRect RectOf(GameObject go)
    {
        // Without this, a rectangle could be read from before the latest layout change and the
        // comparison would judge old positions.
        go.GetComponentInParent<Canvas>()!.EnsureLayout();
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Touching edges and intrusions up to half a unit do not count as overlap. With a spanning 0
    /// to 100, a b starting at 99.6 is clear (99.6 is not below 99.5), but one starting at 99
    /// overlaps, provided they also meet vertically.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static void HeadingClearOfBack(AppRig rig, string screen)
    {
        rig.Host.Frames(3);
        // Single also guards the screen itself: no active heading, or two of them, throws here.
        var heading = rig.World.FindObjectsOfType<RichText>().Single(t => t.GameObject.Name == "Heading" && t.GameObject.ActiveInHierarchy);
        var back = rig.Find("btnBack")!;
        Assert.False(Overlap(RectOf(heading.GameObject), RectOf(back.GameObject)),
            $"{screen}: the title \"{heading.Text}\" {RectOf(heading.GameObject)} runs under the back button {RectOf(back.GameObject)}");
    }

    [Theory]
    [InlineData(540, 960, "ru")]
    [InlineData(1920, 1080, "ru")]
    [InlineData(540, 960, "de")]
    [InlineData(1920, 1080, "en")]
    public void Titles_rows_and_settings_popups_fit_the_window(int w, int h, string lang)
    {
        using var rig = Menu(w, h, lang);
        rig.Click("btnSettings");
        rig.WaitFor(Consts.Scenes.Settings);
        HeadingClearOfBack(rig, "settings");

        // Every settings row: its name stays clear of the row's own buttons.
        rig.Host.Frames(2);
        foreach (var row in rig.World.FindObjectsOfType<RectTransform>().Where(t => t.GameObject.Name.EndsWith("Row", StringComparison.Ordinal) && t.GameObject.ActiveInHierarchy))
        {
            var label = row.Transform.Find("Label")?.GameObject;
            // Objects whose names end in Row but have no Label child have no name to compare, so
            // they are passed over.
            if (label == null) continue;
            foreach (var b in row.GameObject.GetComponentsInChildren<Button>())
                Assert.False(Overlap(RectOf(label), RectOf(b.GameObject)), $"{row.GameObject.Name}: its name overlaps {b.GameObject.Name}");
        }

        // The calibration and consent popups shade the whole window, the sides of a landscape one too.
        foreach (var (open, popup, close) in new[] { ("btnCalibrate", "CalibrationPopup", "btnCalibrationCancel"), ("btnReviewConsent", "RevokePopup", "btnRevokeCancel") })
        {
            rig.Click(open);
            rig.Host.Frames(3);
            var root = rig.World.FindObjectsOfType<RectTransform>().Single(t => t.GameObject.Name == popup && t.GameObject.ActiveInHierarchy);
            var shade = RectOf(root.GameObject);
            // The shade may be larger than the window but not smaller on any side.
            Assert.True(shade.X <= 0 && shade.Y <= 0 && shade.X + shade.Width >= w && shade.Y + shade.Height >= h, $"{popup}: shade {shade} in a {w}x{h} window");
            // Its message ends above its buttons.
            var message = root.Transform.Find("Panel")!.Find("Message")!.GameObject;
            foreach (var b in root.GameObject.GetComponentsInChildren<Button>())
                Assert.False(Overlap(RectOf(message), RectOf(b.GameObject)), $"{popup}: the message overlaps {b.GameObject.Name}");
            // Closed again before the next popup is opened, and before the back button is clicked
            // after the loop.
            rig.Click(close);
            rig.Host.Frames(3);
        }

        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.MainMenu);
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        HeadingClearOfBack(rig, "mode selection");
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        HeadingClearOfBack(rig, "song list");
    }

    [Fact]
    public void An_empty_own_songs_list_says_how_to_add_a_song_and_the_catalog_never_does()
    {
        using var rig = Menu(540, 960, "en");
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        rig.Host.Frames(3);
        // Searches afresh on each call, so the same function serves both lists. It gives null when
        // no hint is active and throws if there are two.
        RichText? Hint() => rig.World.FindObjectsOfType<RichText>().SingleOrDefault(t => t.Transform.Parent?.GameObject.Name == "EmptyListHint" && t.GameObject.ActiveInHierarchy);
        Assert.Null(Hint());

        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btn_Local");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection, 60);
        rig.Host.Frames(3);
        // The hint is only meaningful if the list is truly empty, so that is established first.
        Assert.Empty(rig.World.FindObjectOfType<ZV.Game.Songs.SongListControllerTemp>()!.Items);
        var hint = Hint();
        Assert.NotNull(hint);
        Assert.StartsWith("No songs yet.", hint!.Text, StringComparison.Ordinal);
    }
}
