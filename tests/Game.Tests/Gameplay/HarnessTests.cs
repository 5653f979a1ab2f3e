/*
 * Plays whole songs from start to end, first through PlayHarness and then through the headless
 * play command. The harness tests script key presses or let the autoplayer act, then compare the
 * report of Run with the recorded events. The command tests write charts and tunings into a
 * temporary folder, call PlayCommand in the same process, and check the exit code, the two output
 * texts and the report file.
 */
using System.Text.Json;
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class HarnessTests
{
    /// <summary>
    /// Holds one note of each simple type and two chains, one sliding to the neighbouring lane and
    /// one from lane 0 across to lane 2.
    /// </summary>
    private static TrackLevelVersion Song() => Chart(
        Tap(1, 0, 1), Hold(2, 1, 2, 1),
        Head(3, 0, 4, 4), Node(4, 1, 4.5f, 3),
        Head(5, 0, 6, 6), Node(6, 2, 6.5f, 5),
        Star(7, 2, 8));

    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void Keys_on_the_fret_buttons_play_taps_holds_and_both_kinds_of_slide(int fps)
    {
        using var h = new PlayHarness(new RigOptions { Chart = Song(), Tuning = Tuning(Config(loss: 10, gain: 1)) });
        // The hold ends at 3 s and is let go at 3.1 s, so it counts as held to its end and
        // OnLargeReleased is recorded. After a slide the release names the lane reached, not the
        // lane first pressed.
        h.Press(1, 0).Release(1.05f, 0)
         .Press(2, 1).Release(3.1f, 1)
         .Press(4, 0).Slide(4.5f, 0, 1).Release(4.6f, 1)
         .Press(6, 0).Slide(6.5f, 0, 2).Release(6.6f, 2)
         .Press(8, 2).Release(8.05f, 2);
        // Hold points are truncated in each frame: 500 / 60 becomes 8 and 500 / 240 becomes 2.
        // Both rates pay about 480 for the one second, which is why the score below is checked
        // against a range.
        var r = h.Run(fps);
        Assert.Equal("WIN", r.endState);
        Assert.Equal((7, 0, 7, 100, 3), (r.notesHit, r.notesMissed, r.maxCombo, r.hitrate, r.stars));
        Assert.Equal(4, r.comboStats.Length);
        Assert.Equal(0, r.comboStats[3]);
        // 100 tap + 200 press of the hold + hold frames + 4 chain presses of 500; the star pays nothing.
        Assert.InRange(r.score - 2300, 440, 500);
        var names = h.Events.Select(e => e.Name).ToList();
        Assert.Equal(1, names.Count(n => n == "OnLargeReleased"));
        Assert.True(names.IndexOf("OnGameStart") < names.IndexOf("State:PLAYING"));
        Assert.Equal("OnGameEnd", names[^2]);
        Assert.Equal("State:PAUSED", names[^1]);
        Assert.Equal(0, h.Rig.Engine._notesMisses);
    }

    [Fact]
    public void Without_input_the_continue_is_offered_then_the_song_is_lost()
    {
        var taps = Enumerable.Range(1, 30).Select(i => Tap(i, i % 3, 1 + i * 0.25f)).ToArray();
        using var h = new PlayHarness(new RigOptions { Chart = Chart(taps) });
        // No continue policy is set, and the offer is declined. The report then says LOSE although
        // OnGameEnd was raised just once, with 2 for CONTINUE.
        var r = h.Run(60);
        Assert.Equal("LOSE", r.endState);
        var ends = h.Events.Where(e => e.Name is "OnGameEnd" or "ContinueDeclined").Select(e => (e.Name, e.Value)).ToList();
        Assert.Equal(new[] { ("OnGameEnd", 2), ("ContinueDeclined", 1) }, ends);
        // The shipped tuning loses 6 per miss: the 17th miss empties the gauge.
        Assert.Equal(17, r.notesMissed);
        Assert.Equal(GameEngine.GameState.PAUSED, h.Rig.Engine.ActualState);
    }

    [Fact]
    public void An_accepted_continue_plays_on_until_the_second_drain()
    {
        // The continue refills the gauge, so losing takes 2 x 17 = 34 misses. The 30 taps of the
        // test above would run out before that.
        var taps = Enumerable.Range(1, 60).Select(i => Tap(i, i % 3, 1 + i * 0.25f)).ToArray();
        using var h = new PlayHarness(new RigOptions { Chart = Chart(taps) }) { Continue = ContinuePolicy.Accept };
        var r = h.Run(60);
        Assert.Equal("LOSE", r.endState);
        Assert.Equal(new[] { 2, 1 }, h.Events.Where(e => e.Name == "OnGameEnd").Select(e => e.Value));
        Assert.Equal(34, r.notesMissed);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void Autoplay_hits_every_tap_star_and_held_note(int fps)
    {
        using var h = new PlayHarness(new RigOptions { Chart = Song() }, autoplay: true);
        var r = h.Run(fps);
        Assert.Equal("WIN", r.endState);
        // Chain heads are not pressed by the autoplayer: each one is a miss.
        Assert.Equal((3, 2), (r.notesHit, r.notesMissed));
        // The options do not ask for infinite life, yet an autoplay run has it on, so the missed
        // chain heads cannot end the song.
        Assert.True(h.Rig.Config.InfiniteLife);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another and makes a new instance for each test,
/// so each gets its own folder, created in the constructor and deleted in Dispose.
/// </summary>
[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public class PlayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-play-" + Guid.NewGuid().ToString("N")[..8]);

    public PlayCommandTests() => Directory.CreateDirectory(_dir);
    // A background write of the run (the remote values cache) may still land while the folder goes.
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The exit code is 0 for a finished run, 1 for a chart, song or audio file that cannot be
    /// used, and 2 for refused options.
    /// </summary>
    private (int rc, string o, string e) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = PlayCommand.RunHeadless(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    private string Write(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void Autoplay_writes_the_report()
    {
        // There is no chain here, because the autoplayer does not press chain heads and the hit
        // rate would fall below 100.
        var chart = Write("c.json", Json(Tap(1, 0, 1), Hold(2, 1, 2, 0.5f), Star(3, 2, 3)));
        var report = Path.Combine(_dir, "r.json");
        // The leading "play" is optional: the other tests start with the chart.
        var (rc, o, e) = Run("play", chart, "--headless", "--autoplay", "--fps", "120", "--report", report, "--difficulty", "2", "--data-dir", _dir);
        Assert.Equal((0, ""), (rc, e));
        Assert.StartsWith("WIN: score ", o);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(new[] { "endState", "score", "maxCombo", "hitrate", "stars", "coins", "comboStats", "notesHit", "notesMissed" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("WIN", root.GetProperty("endState").GetString());
        Assert.Equal(100, root.GetProperty("hitrate").GetInt32());
        Assert.Equal(3, root.GetProperty("notesHit").GetInt32());
    }

    [Fact]
    public void A_tuning_file_can_replace_the_shipped_one()
    {
        var c = Config();
        // Pressing a hold pays 200 under the default values, and a hold of 0.01 s adds next to
        // nothing, so a score of 1234 can only come from the file.
        c.ScoreLargeNote = 1234;
        var tuning = Write("GameConfig.json", Tuning(c).ToJson());
        var chart = Write("c.json", Json(Hold(1, 1, 1, 0.01f)));
        var report = Path.Combine(_dir, "r.json");
        var (rc, _, e) = Run(chart, "--headless", "--autoplay", "--tuning", tuning, "--report", report);
        Assert.Equal((0, ""), (rc, e));
        Assert.True(JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("score").GetInt32() >= 1234);
    }

    [Theory]
    [InlineData("--fps", "0", "--fps: '0'")]
    [InlineData("--fps", "abc", "--fps: 'abc'")]
    [InlineData("--difficulty", "3", "--difficulty: '3'")]
    [InlineData("--bogus", "", "unknown option --bogus")]
    public void Bad_options_are_refused(string opt, string value, string message)
    {
        var chart = Write("c.json", Json(Tap(1, 0, 1)));
        // An empty value stands for an option given without an argument, so nothing is passed
        // after it.
        var args = value == "" ? new[] { chart, "--headless", opt } : new[] { chart, "--headless", opt, value };
        var (rc, _, e) = Run(args);
        Assert.Equal(2, rc);
        Assert.Contains(message, e);
    }

    [Fact]
    public void A_broken_chart_is_reported_with_the_note_and_nothing_is_written()
    {
        // The message gives the position counted from 0 and then the id, so the second note is
        // "note 1 (id 2)".
        var chart = Write("bad.json", Json(Tap(1, 0, 2), Tap(2, 5, 3)));
        var report = Path.Combine(_dir, "r.json");
        var (rc, _, e) = Run(chart, "--headless", "--report", report, "--data-dir", _dir);
        Assert.Equal(1, rc);
        Assert.Contains("note 1 (id 2): lane 5 is outside 0..2", e);
        Assert.False(File.Exists(report));
    }

    [Theory]
    [InlineData("zz99", "Song 'zz99' has no chart")]
    [InlineData("/nope/c.json", "chart file not found")]
    public void Missing_charts_and_song_codes_get_a_clear_error(string what, string message)
    {
        var (rc, _, e) = Run(what, "--headless", "--data-dir", _dir);
        Assert.Equal(1, rc);
        Assert.Contains(message, e);
    }

    [Fact]
    public void Program_options_passed_along_are_accepted()
    {
        var chart = Write("c.json", Json(Tap(1, 0, 1)));
        // Both --headless and --windowed are given, and the run is still headless.
        var (rc, o, e) = Run(chart, "--headless", "--autoplay", "--data-dir", _dir, "--lang", "es", "--windowed");
        Assert.Equal((0, ""), (rc, e));
        Assert.StartsWith("WIN", o);
        // The audio option is honoured: a file that is not there is refused.
        (rc, _, e) = Run(chart, "--headless", "--autoplay", "--data-dir", _dir, "--audio", Path.Combine(_dir, "x.ogg"));
        Assert.Equal(1, rc);
        Assert.Contains("x.ogg' does not exist", e);
    }

    [Fact]
    public void Windowed_play_is_not_handled_here()
    {
        var chart = Write("c.json", Json(Tap(1, 0, 1)));
        // Without --headless the result is 2, the same code as for a bad option.
        Assert.Equal(2, Run(chart).rc);
    }
}
