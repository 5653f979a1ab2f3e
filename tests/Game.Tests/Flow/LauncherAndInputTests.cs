/*
 * Checks the way into a song and the controls once it runs. One group calls GameSceneLauncher on a
 * HeadlessHost with charts, catalogs and skin images written under the host's data folder, and
 * looks at the session data or the error that comes back. The other builds a GameSceneFixture with
 * a small chart, waits on the music clock until a note is due, sends a key or touch, and reads the
 * engine's hit and miss counts or the HUD labels.
 */
using ZV.Game.Songs;
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Flow;

[Collection(GameSceneCollection.Name)]
public class LauncherAndInputTests
{
    /// <summary>
    /// Lanes count from 0, so Digit1 is lane 0 and Digit3 is lane 2. Down stands in for the middle
    /// lane, which shows that arrow keys reach the frets as well as digits.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Down, 1)]
    [InlineData(Key.Digit3, 2)]
    public void Fret_keys_press_the_buttons_of_their_lanes(Key key, int lane)
    {
        // The note at 30 s keeps the song going after the first one is hit, so the counters are
        // read during play and not after a win.
        using var f = new GameSceneFixture(new[] { (lane, 4f, "NoteNormal", 0f, 0, 0), (0, 30f, "NoteNormal", 0f, 0, 0) });
        f.RunUntilPlaying();
        var music = f.Resolve<MusicPlayer>();
        // Waiting on the music clock, not on frames, puts the press about 0.02 s before the note
        // at 4 s, close enough to count as a hit.
        Assert.True(f.Host.RunUntil(() => music.time >= 3.98f, 10));
        f.Host.PressKey(key);
        f.Host.Frame();
        f.Host.ReleaseKey(key);
        f.Host.Frame();
        Assert.Equal(0, f.Engine.NotesMisses);
        Assert.Equal(1, f.Engine.NotesHitted);
    }

    /// <summary>
    /// No note is in reach this soon after play begins, so the press has nothing to hit. The combo
    /// image must show the miss sprite as well as the counter going up.
    /// </summary>
    [Fact]
    public void A_key_press_on_an_empty_lane_is_a_miss_and_plays_the_miss_path()
    {
        using var f = new GameSceneFixture();
        f.RunUntilPlaying();
        f.TapKey(Key.Digit2);
        f.Host.Frame();
        Assert.Equal(1, f.Engine.NotesMisses);
        Assert.Equal(f.Parts.UI.comboController!.sprMiss, f.Parts.UI.comboController.imgCombo);
    }

    [Fact]
    public void Pools_are_made_at_wiring_with_fifty_fifteen_and_fifty_notes()
    {
        using var f = new GameSceneFixture();
        // The counts are read before play starts, so they show notes created in advance and not on
        // demand. Order matters here, because the array is compared position by position.
        Assert.Equal(new[] { 50, 15, 50 }, f.Parts.Installer.Pools.Select(p => p.CreatedCount).ToArray());
        Assert.All(f.Parts.Installer.Pools, p => Assert.Same(f.Engine.notesContainer!.Transform, p.Parent));
    }

    [Fact]
    public void Hud_follows_score_progress_and_mania()
    {
        using var f = new GameSceneFixture(new[] { (0, 4f, "NoteNormal", 0f, 0, 0), (1, 20f, "NoteNormal", 0f, 0, 0) }, autoplay: true);
        var music = f.Resolve<MusicPlayer>();
        // By 10 s autoplay has hit the note at 4 s, so the score is above zero, while the one at
        // 20 s keeps the song unfinished.
        Assert.True(f.Host.RunUntil(() => music.time >= 10f, 30));
        Assert.Equal(f.Resolve<ScoreCountContainer>().GetScore().ToString(), f.UI.txtScoreCounter!.Text);
        Assert.NotEqual("0", f.UI.txtScoreCounter.Text);
        Assert.Matches("^[0-9]+%$", f.UI.txtProgressCounter!.Text);
        int shown = int.Parse(f.UI.txtProgressCounter.Text.TrimEnd('%'));
        // The song lasts 3 s beyond its last note at 20 s, and 10 / 23 is about 43 percent; the
        // range leaves room for rounding and frame timing.
        Assert.InRange(shown, 40, 50); // 10 s of a 23 s song
    }

    [Fact]
    public void Hud_progress_text_is_kept_while_the_percent_stays_and_written_again_after_another_writer()
    {
        using var f = new GameSceneFixture(new[] { (0, 4f, "NoteNormal", 0f, 0, 0), (1, 20f, "NoteNormal", 0f, 0, 0) }, autoplay: true);
        var music = f.Resolve<MusicPlayer>();
        Assert.True(f.Host.RunUntil(() => music.time >= 10f, 30));
        var label = f.UI.txtProgressCounter!;
        var before = label.Text;
        // Waiting for a change puts the test at the very start of a new percent. The next frame,
        // about 0.017 s long, then cannot cross into the following one, which would make the
        // identity check below fail by chance.
        Assert.True(f.Host.RunUntil(() => label.Text != before, 5));
        var shown = label.Text; // a percent lasts 0.23 s of this song: the next frames keep it
        f.Host.Frame();
        // Same compares references, so an equal but newly built string would fail: the label must
        // not be rewritten while the percent stands still.
        Assert.Same(shown, label.Text);
        // The percent has not moved, so remembering only the last number would leave this text in
        // place. The HUD has to notice that the label itself differs.
        label.Text = "overwritten";
        f.Host.Frame();
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// Each row fails at a different stage: text that does not parse, a lane outside 0 to 2, and an
    /// unknown format name. The second value is a fragment the error message must contain.
    /// </summary>
    public static TheoryData<string, string> BadCharts => new()
    {
        { "{ not json", "not a readable chart" },
        { "{\"format\":\"zvchart/1\",\"notes\":[{\"id\":1,\"stringPos\":7,\"time\":1,\"type\":\"NoteNormal\"}]}", "lane 7" },
        { "{\"format\":\"other/9\",\"notes\":[]}", "format" },
    };

    /// <summary>
    /// Setup and Check must agree on a bad chart: Setup throws and leaves GameScene unregistered,
    /// while Check returns the same explanation as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCharts))]
    public void A_bad_chart_gives_a_clear_error_and_loads_nothing(string json, string expected)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<GameSceneLaunchException>(() =>
            GameSceneLauncher.Setup(host.World, new GameScenePlayOptions { Chart = path }, host.Containers));
        Assert.Contains(expected, e.Message);
        Assert.False(host.World.Scenes.IsRegistered("GameScene"));
        Assert.Contains(expected, GameSceneLauncher.Check(new GameScenePlayOptions { Chart = path }));
    }

    /// <summary>
    /// The expected fragments differ so that each refusal is tied to its own cause: a well-formed
    /// code without a chart, a malformed code, and a difficulty outside the range 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("no-such-song", 1, "has no chart for difficulty 1")]
    [InlineData("../etc", 1, "not a song code")]
    [InlineData("s01", 5, "Difficulty must be 0, 1 or 2")]
    public void Bad_song_codes_and_difficulties_are_refused(string code, int difficulty, string expected)
    {
        using var host = new HeadlessHost();
        StoreCatalog.WriteFor(host.DataPath);
        var e = Assert.Throws<GameSceneLaunchException>(() => GameSceneLauncher.Setup(host.World,
            new GameScenePlayOptions { Chart = code, Difficulty = difficulty, ContentRoot = host.DataPath }, host.Containers));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_catalog_code_is_played_from_the_content_folder()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(host.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "x01"));
        // Difficulty 2 selects HardDifficulty.asset and 0 selects EasyDifficulty.asset, inside a
        // folder named after the song code.
        File.WriteAllText(Path.Combine(root, "x01", "HardDifficulty.asset"),
            GameSceneFixture.ChartJson(new[] { (1, 2f, "NoteNormal", 0f, 0, 0) }));
        StoreCatalog.WriteFor(root);
        var s = GameSceneLauncher.Setup(host.World, new GameScenePlayOptions { Chart = "x01", Difficulty = 2, ContentRoot = root }, host.Containers);
        Assert.EndsWith(Path.Combine("x01", "HardDifficulty.asset"), s.ChartPath);
        // Null from Check means the options are playable; otherwise it returns the error text.
        Assert.Null(GameSceneLauncher.Check(new GameScenePlayOptions { Chart = "x01", Difficulty = 2, ContentRoot = root, DataDirectory = host.DataPath }));
        Assert.Single(s.Data.trackLevelVersion!.Notes);
        // The only note is at 2 s, so the generated clip should last 2 + 3 = 5 s.
        Assert.InRange(s.Data.clipSongSelected!.Length, 4.9f, 5.1f); // silence: chart end plus three seconds
        Assert.Null(s.Data.trackSelected); // no catalog asset knows x01
    }

    [Fact]
    public void A_catalog_song_gets_its_entry_so_a_win_pays_its_reward()
    {
        using var host = new HeadlessHost();
        var resources = Path.Combine(host.DataPath, "resources");
        var content = Path.Combine(host.DataPath, "content");
        // File.WriteAllText creates no folders, so both directories have to exist before the
        // catalog and the chart are written.
        Directory.CreateDirectory(Path.Combine(resources, "catalog"));
        Directory.CreateDirectory(Path.Combine(content, "x01"));
        File.WriteAllText(Path.Combine(resources, SongDataBase.ResourcePath),
            "{\"m_tracks\":[{\"internalCode\":\"x01\",\"rewardCoins\":42}]}");
        File.WriteAllText(Path.Combine(content, "x01", "EasyDifficulty.asset"),
            GameSceneFixture.ChartJson(new[] { (1, 2f, "NoteNormal", 0f, 0, 0) }));
        StoreCatalog.WriteFor(content);
        var s = GameSceneLauncher.Setup(host.World,
            new GameScenePlayOptions { Chart = "x01", Difficulty = 0, ContentRoot = content, ResourcesRoot = resources }, host.Containers);
        Assert.Equal("x01", s.Data.trackSelected!.Code);
        // The reward is read through the project container, using the track entry that Setup
        // placed in the session data, so the 42 from the JSON has travelled the whole way.
        Assert.Equal(42, host.Project.Resolve<ITrackRewardReader>().RewardCoins(s.Data.trackSelected));
    }

    [Fact]
    public void Skin_art_is_read_from_the_resources_and_a_broken_image_falls_back()
    {
        using var host = new HeadlessHost();
        var res = Path.Combine(host.DataPath, "res");
        var dir = Path.Combine(res, "gold");
        Directory.CreateDirectory(dir);
        // The bytes stop after the image header and hold no pixel data, so the width and height
        // checked below can only come from that header.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0 };
        File.WriteAllBytes(Path.Combine(dir, "note_1.png"), png);
        File.WriteAllText(Path.Combine(dir, "note_2.png"), "not an image");
        var data = new SessionData();
        // Skin number 2 reads from the folder gold, and note_1.png and note_2.png fill the entries
        // of sprNotes with the same index.
        GameSkinLoader.Load(data, 2, res, host.Log);
        Assert.Equal(256, data.sprNotes[1]!.Width);
        Assert.Equal(64, data.sprNotes[1]!.Height);
        Assert.NotNull(data.sprNotes[2]);
        Assert.Null(data.sprNotes[2]!.Texture.Path); // generated stand-in
        Assert.True(host.LogContains("note_2.png", isError: true));
        Assert.Equal(2, data.lastSkinLoaded);
        Assert.Equal(3, data.colorParticlesInButtons.Length);
    }
}

/// <summary>
/// Covers presses that are more than one key on one lane: a slide between neighbouring lanes, and
/// touches mapped from screen position to lane.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class FretPointerTests
{
    [Fact]
    public void Holding_a_key_and_pressing_the_neighbour_slides_along_a_cross_lane_chain()
    {
        // The 2 on the first note and the 1 on the second link them into a chain, counting notes
        // from 1. The third is unrelated and only keeps the song running.
        using var f = new GameSceneFixture(new[]
        {
            (0, 4f, "NoteConnected", 0f, 2, 0),
            (1, 4.5f, "NoteNode", 0f, 0, 1),
            (2, 30f, "NoteNormal", 0f, 0, 0),
        });
        f.RunUntilPlaying();
        var music = f.Resolve<MusicPlayer>();
        Assert.True(f.Host.RunUntil(() => music.time >= 3.99f, 10));
        f.Host.PressKey(Key.Digit1);
        f.Host.Frame();
        Assert.True(f.Host.RunUntil(() => music.time >= 4.49f, 2));
        // Digit1 is still held here, which is what makes this a slide and not a fresh tap. Both
        // keys are released only after a frame has seen them down together.
        f.Host.PressKey(Key.Digit2); // finger slides from lane 0 onto lane 1
        f.Host.Frame();
        f.Host.ReleaseKey(Key.Digit2);
        f.Host.ReleaseKey(Key.Digit1);
        f.Host.Frames(3);
        Assert.Equal(0, f.Engine.NotesMisses);
        Assert.Equal(2, f.Engine.NotesHitted);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_touch_on_the_lower_third_of_a_lane_presses_that_lane(int lane)
    {
        using var f = new GameSceneFixture(new[] { (lane, 4f, "NoteNormal", 0f, 0, 0), (0, 30f, "NoteNormal", 0f, 0, 0) });
        f.World.ScreenWidth = 540;
        f.World.ScreenHeight = 960;
        f.RunUntilPlaying();
        var music = f.Resolve<MusicPlayer>();
        Assert.True(f.Host.RunUntil(() => music.time >= 3.99f, 10));
        // Aims at the middle of the lane: x is 90, 270 or 450 for lanes 0, 1 and 2. The height of
        // 864 lies in the last third of the 960 screen, which starts at 640.
        var at = new System.Numerics.Vector2(540 * (lane + 0.5f) / 3f, 960 * 0.9f);
        f.Host.PointerDown(at);
        f.Host.Frame();
        f.Host.PointerUp(at);
        f.Host.Frame();
        Assert.Equal(1, f.Engine.NotesHitted);
        Assert.Equal(0, f.Engine.NotesMisses);
    }
}
