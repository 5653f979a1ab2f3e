/*
 * Checks that stored player options change how a chart looks, is judged and ends. Most scene tests
 * write an option into the settings through the OptionsScene callback, which runs before the scene
 * is set up, then read the result from the engine or session data. Where keys matter, Play feeds a
 * timed script and returns once the first end state arrives. The remaining tests need no scene and
 * call the options store or the colour maths directly.
 */
using PO = ZV.Game.Gameplay.PlayerOptions;
using ZV.Game.Gameplay;
using ZV.Game.Tests.Flow;

namespace ZV.Game.Tests.Options;

[Collection(GameSceneCollection.Name)]
public class PlayerOptionsTests
{
    /// <summary>
    /// Taps run through the lanes as 0, 1, 2, 0 and so on. Taps(40) puts the last one at 6 + 39 *
    /// 0.5 = 25.5 s.
    /// </summary>
    private static IEnumerable<(int, float, string, float, int, int)> Taps(int count = 12, float from = 6f, float step = 0.5f)
    {
        for (int i = 0; i < count; i++) yield return (i % 3, from + i * step, "NoteNormal", 0f, 0, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_fail_with_no_input_finishes_the_song_with_at_most_one_star(bool noFail)
    {
        using var s = new OptionsScene(Taps(40), settings: st => st.SetInt(PO.NoFailKey, noFail ? 1 : 0));
        s.Play();
        if (noFail)
        {
            Assert.Equal(GameEngine.EndGameStates.WIN, s.End);
            // Forty misses for forty taps shows that play went on to the last note instead of
            // stopping early.
            Assert.Equal(40, s.Engine.NotesMisses);
            Assert.Equal(1, s.Session.Data.songWinStars);
        }
        // Without it the gauge ends the song long before its end.
        else Assert.Equal(GameEngine.EndGameStates.CONTINUE, s.End);
    }

    [Fact]
    public void Options_are_saved_and_read_back_and_off_by_default()
    {
        var settings = new StoredSettings(null);
        Assert.True(PO.Load(settings).IsDefault);
        new PO { NoFail = true, HitWindow = HitWindowPreset.Strict, Lefty = true, LaneColours = LaneColourProfile.Tritanopia }.Save(settings);
        var back = PO.Load(settings);
        Assert.True(back.NoFail && back.Lefty);
        Assert.Equal(HitWindowPreset.Strict, back.HitWindow);
        Assert.Equal(LaneColourProfile.Tritanopia, back.LaneColours);
        // A stored value out of range reads as the default.
        settings.SetInt(PO.HitWindowKey, 9);
        Assert.Equal(HitWindowPreset.Normal, PO.Load(settings).HitWindow);
    }

    /// <summary>
    /// Both scenes use the same chart and differ only in the stored option, so the plain one is the
    /// reference for each mirrored value.
    /// </summary>
    [Fact]
    public void Lefty_mirrors_lanes_touch_areas_and_keys()
    {
        // One note on lane 2 only; the first key must play it once lanes are mirrored.
        var notes = new[] { (2, 6f, "NoteNormal", 0f, 0, 0) };
        using var plain = new OptionsScene(notes);
        using var lefty = new OptionsScene(notes, settings: st => st.SetInt(PO.LeftyKey, 1));
        for (int lane = 0; lane < 3; lane++)
        {
            Assert.Equal(-plain.Parts.Buttons[lane].Transform.Position.X, lefty.Parts.Buttons[lane].Transform.Position.X, 4);
            var a = plain.Parts.TouchAreas[lane].GetComponent<ZV.Platform.UI.RectTransform>()!;
            var b = lefty.Parts.TouchAreas[lane].GetComponent<ZV.Platform.UI.RectTransform>()!;
            // Mirroring about the middle swaps the edges: an area ending at 0.3 in the plain
            // layout must start at 0.7 in the mirrored one.
            Assert.Equal(1 - a.AnchorMax.X, b.AnchorMin.X, 4);
        }
        Assert.True(lefty.Parts.Buttons[2].Transform.Position.X < 0, "lane 2 is not on the left");
        lefty.Play(new[] { (6f, Key.Digit1, true), (6.1f, Key.Digit1, false) });
        Assert.Equal(1, lefty.Engine.NotesHitted);
        // The same key plays lane 0 in the plain layout, where there is no note, so nothing may be
        // hit.
        plain.Play(new[] { (6f, Key.Digit1, true), (6.1f, Key.Digit1, false) });
        Assert.Equal(0, plain.Engine.NotesHitted);
    }

    /// <summary>
    /// The cases pair up: 0.12 s late moves from index 2 to 1 when Normal becomes Relaxed, and 0.08
    /// s late moves from 1 to 2 when Normal becomes Strict.
    /// </summary>
    [Theory]
    [InlineData(HitWindowPreset.Normal, 0.12f, 2)]
    [InlineData(HitWindowPreset.Relaxed, 0.12f, 1)]
    [InlineData(HitWindowPreset.Strict, 0.08f, 2)]
    [InlineData(HitWindowPreset.Normal, 0.08f, 1)]
    public void Hit_window_preset_scales_the_grades(HitWindowPreset preset, float late, int grade)
    {
        var notes = new[] { (0, 6f, "NoteNormal", 0f, 0, 0) };
        using var s = new OptionsScene(notes, settings: st => st.SetInt(PO.HitWindowKey, (int)preset));
        // Play stamps the press with the script's own time, so frame length adds nothing to the
        // lateness under test.
        s.Play(new[] { (6f + late, Key.Digit1, true), (6.3f, Key.Digit1, false) });
        var hits = s.Session.Data.ComboStats;
        Assert.Equal(1, hits[grade]);
    }

    [Fact]
    public void Colour_presets_keep_lanes_apart_under_their_vision_and_the_docs_table_holds_the_figures()
    {
        foreach (var p in LaneColourProfiles.All.Where(p => p != LaneColourProfile.Skin))
            foreach (var v in LaneColourProfiles.CheckedAgainst(p))
                Assert.True(ColourCheck.MinimumLaneDifference(LaneColourProfiles.Lanes(p, Array.Empty<Color>()), v) >= LaneColourProfiles.MinimumDifference,
                    $"{p} under {v}");
        // The document must contain the generated table word for word, so a change to the colours
        // or the table format means updating it too.
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "colour-profiles.md"));
        Assert.Contains(ColourProfileTable.Markdown(), doc);
    }

    [Fact]
    public void Colour_difference_matches_published_pairs()
    {
        // Pairs 1, 7 and 17 of Sharma, Wu and Dalal's CIEDE2000 test data.
        Assert.Equal(2.0425, ColourCheck.DeltaE2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        // The first colour is neutral and has no hue angle, an edge case for the hue terms.
        Assert.Equal(2.3669, ColourCheck.DeltaE2000((50, 0, 0), (50, -1, 2)), 4);
        Assert.Equal(27.1492, ColourCheck.DeltaE2000((50, 2.5, 0), (73, 25, -18)), 4);
    }

    [Fact]
    public void Colour_profile_paints_notes_and_buttons_and_gives_the_skin_back()
    {
        var notes = new[] { (0, 6f, "NoteNormal", 0f, 0, 0) };
        Color[] skin;
        using (var plain = new OptionsScene(notes)) skin = (Color[])plain.Session.Data.colorParticlesInButtons.Clone();
        using var s = new OptionsScene(notes, settings: st => st.SetInt(PO.LaneColoursKey, (int)LaneColourProfile.Deuteranopia));
        Assert.Equal(LaneColourProfiles.Lanes(LaneColourProfile.Deuteranopia, skin), s.Session.Data.colorParticlesInButtons);
        // Guards against the previous check passing merely because the profile returned the skin's
        // own colours.
        Assert.NotEqual(skin, s.Session.Data.colorParticlesInButtons);
    }

    internal static string RepoRoot() => RepoTree.Root;
}
