/*
 * Drives a GameplayRig by hand to check how the engine starts, ends, continues, scores and resets
 * a song. A test builds a chart with the Fx helpers, gets it going with Playing, then moves the
 * clock with RunTo or jumps to the end with WinNow. Results are read from engine events, counters
 * and session data. Handlers must be attached before the step they observe, since an earlier event
 * is lost.
 */
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using static ZV.Game.Tests.Gameplay.Fx;
using State = ZV.Game.Gameplay.GameEngine.GameState;
using End = ZV.Game.Gameplay.GameEngine.EndGameStates;

namespace ZV.Game.Tests.Gameplay;

public class EngineTests
{
    /// <summary>
    /// Puts seven engine events into one list, so that a test can compare their order across
    /// events. Only what is raised after this call is logged, so calling it after Playing leaves
    /// out the start events.
    /// </summary>
    private static List<string> Trace(GameplayRig rig)
    {
        var log = new List<string>();
        var e = rig.Engine;
        e.OnNoteMiss += () => log.Add("miss");
        e.OnManiaChange += v => log.Add("mania " + v);
        e.OnProgressChange += v => log.Add("progress " + v);
        e.OnScoreChange += v => log.Add("score " + v);
        e.OnGameReset += () => log.Add("reset");
        e.OnGameStart += () => log.Add("start");
        e.OnGameEnd += s => log.Add("end " + s);
        return log;
    }

    [Fact]
    public void Start_loads_the_song_paused_and_counts_the_play()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        var log = Trace(rig);
        rig.Engine.StartGame();
        Assert.Equal(new[] { "mania 100", "score 0", "start" }, log);
        Assert.Equal(State.INIT_COUNTING, rig.Engine.ActualState);
        Assert.False(rig.Music.IsPlaying);
        Assert.Equal(0f, rig.Music.time);
        Assert.Equal(1, rig.SaveData.PlayerValues.playCounter);
        Assert.Equal(1, ((MemorySaveData)rig.SaveData).SaveCount);
        Assert.Equal(1, rig.Session.Data.songsStartedOnSession);
    }

    /// <summary>
    /// In steps of 1/64 s the first frame at or past 119.9 s is number 7674, at 7674 / 64 =
    /// 119.90625 s. A float holds that value exactly, so equality can be asserted.
    /// </summary>
    [Fact]
    public void A_120_s_song_ends_in_the_first_frame_at_119_9_s()
    {
        using var rig = Rig(Chart(Tap(1, 0, 200)), length: 120f, infinite: true).Playing();
        var progress = new List<(float t, int p)>();
        End? end = null;
        rig.Engine.OnProgressChange += p => progress.Add((rig.Music.time, p));
        rig.Engine.OnGameEnd += s => end = s;
        while (end == null && rig.Music.time < 121) rig.Frame(1f / 64);
        Assert.Equal(End.WIN, end);
        Assert.Equal(119.90625f, rig.Music.time);
        Assert.Equal((119.90625f, 100), progress[^1]);
        Assert.True(progress[^2].p <= 99);
        Assert.True(progress[^3].t < 119.9f);
        Assert.Equal(State.PAUSED, rig.Engine.ActualState);
        Assert.False(rig.Music.IsPlaying);
    }

    /// <summary>
    /// A loss of 100 empties the gauge with one miss. Taps 1 and 2 are due at the same time in
    /// different lanes, so both expire in one frame: the first uses up the offer and the second
    /// loses.
    /// </summary>
    [Fact]
    public void Two_misses_in_one_frame_offer_the_continue_then_lose()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 1, 1), Tap(3, 2, 3)), Config(loss: 100)).Playing();
        var log = Trace(rig);
        var frames = new List<int>();
        rig.Engine.OnGameEnd += _ => frames.Add(rig.World.Time.FrameCount);
        rig.RunTo(2);
        Assert.Equal(new[] { "miss", "mania 0", "end CONTINUE", "miss", "mania 0", "end LOSE" }, log.Where(l => !l.StartsWith("progress")));
        Assert.Equal(frames[0], frames[1]);
        Assert.Equal(State.PAUSED, rig.Engine.ActualState);
    }

    [Fact]
    public void After_a_bought_continue_the_next_drop_loses_and_a_restart_grants_no_new_offer()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 0, 2), Tap(3, 0, 3)), Config(loss: 100)).Playing();
        var ends = new List<End>();
        rig.Engine.OnGameEnd += ends.Add;
        rig.RunTo(1.5f);
        Assert.Equal(new[] { End.CONTINUE }, ends);
        rig.Engine.OnContinueBuyed();
        Assert.Equal(100, rig.Engine.Mania);
        rig.Engine.StartPlay();
        rig.RunTo(2.5f);
        Assert.Equal(new[] { End.CONTINUE, End.LOSE }, ends);

        // The reset keeps continueOffered, so the first miss of the new run goes straight to LOSE.
        // The frame before StartPlay lets the countdown place the notes again.
        rig.Engine._Reset();
        Assert.True(rig.Engine.continueOffered);
        rig.Frame(1f / 64);
        rig.Engine.StartPlay();
        rig.RunTo(1.5f);
        Assert.Equal(End.LOSE, ends[^1]);
    }

    [Fact]
    public void Infinite_life_keeps_the_mania_but_misses_still_count()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 1, 1.5f), Hold(3, 2, 2, 1)), Config(loss: 30, gain: 5), infinite: true).Playing();
        var mania = new List<int>();
        rig.Engine.OnManiaChange += mania.Add;
        // The tap of lane 1 is due at 1.5 s, out of reach here, so this press is the first miss.
        // The combo is raised only afterwards, so that the expiry of tap 1 is what sets it back to
        // 0.
        rig.Checker.InputPressDown(1);
        rig.Combo.Add(0);
        rig.RunTo(1.5f);
        Assert.Equal(2, rig.Engine._notesMisses);
        Assert.Equal(0, rig.Combo.GetCurrentCombo());
        // Assert.All passes on an empty list, so this line first makes sure the event was raised.
        Assert.NotEmpty(mania);
        Assert.All(mania, m => Assert.Equal(100, m));
    }

    [Fact]
    public void A_press_on_an_empty_lane_is_a_miss()
    {
        using var rig = Rig(Chart(Tap(1, 0, 3)), Config(loss: 10)).Playing();
        int pressMisses = 0;
        rig.Checker.OnPressdownMiss += () => pressMisses++;
        rig.Combo.Add(0);
        Assert.Null(rig.Checker.InputPressDown(2));
        Assert.Equal((1, 1, 90, 0), (pressMisses, rig.Engine._notesMisses, rig.Engine.Mania, rig.Combo.GetCurrentCombo()));
    }

    [Fact]
    public void A_press_on_an_empty_lane_at_low_mania_ends_the_song()
    {
        using var rig = Rig(Chart(Tap(1, 0, 3)), Config(loss: 60)).Playing();
        var ends = new List<End>();
        rig.Engine.OnGameEnd += ends.Add;
        // This takes 60 of 100 and leaves 40, which ends nothing; the second press drains the
        // rest.
        rig.Checker.InputPressDown(1);
        Assert.Empty(ends);
        rig.Checker.InputPressDown(1);
        Assert.Equal(new[] { End.CONTINUE }, ends);
        Assert.Equal(State.PAUSED, rig.Engine.ActualState);
    }

    /// <summary>
    /// Sets the clock to the song's length and runs one frame, in which the engine finds the end.
    /// The charts used with it have their notes at 100 s or later in a 10 s song, so none expires
    /// and the misses are those a test adds.
    /// </summary>
    private static void WinNow(GameplayRig rig)
    {
        rig.Music.time = rig.Music.Length;
        rig.Frame(1f / 64);
    }

    // countable notes, misses -> Hitrate, stars (thresholds {70, 90})
    [Theory]
    [InlineData(200, 3, 98, 3)]
    [InlineData(10, 3, 70, 2)]
    [InlineData(10, 1, 90, 3)]
    [InlineData(10, 4, 60, 1)]
    [InlineData(2, 5, -150, 1)]
    public void Win_values_hit_rate_and_stars(int countable, int misses, int hitrate, int stars)
    {
        // The added head and node must stay out of the count: 10 taps with 3 misses give 70,
        // whereas 12 notes would give 75. More misses than notes make the rate negative: (2 - 5) /
        // 2 is -150 %.
        var notes = Enumerable.Range(1, countable).Select(i => Tap(i, i % 3, 100)).Append(Head(1000, 0, 100, 1001)).Append(Node(1001, 1, 101, 1000)).ToArray();
        using var rig = Rig(Chart(notes), length: 10).Playing();
        // The default Config has a loss of 0, so even five misses leave the gauge full and the win
        // reachable.
        for (int i = 0; i < misses; i++) rig.Engine.NoteMissed();
        WinNow(rig);
        var d = rig.Session.Data;
        // The cast drops the fraction: 197 of 200 is 98.5 and compares as 98.
        Assert.Equal((hitrate, stars), ((int)d.Hitrate, d.songWinStars));
        Assert.Equal(new[] { 0, 0, 0, misses }, d.ComboStats);
    }

    [Fact]
    public void Combo_stats_copy_the_hits_per_type_and_add_the_misses()
    {
        using var rig = Rig(Chart(Tap(1, 0, 100)), length: 10).Playing();
        // The two offsets of 0.1 land in the first grade and 0.5 in the second. The miss fills a
        // fourth entry in the session's array only, and does not lower MaxCombo.
        rig.Combo.Add(0.1f);
        rig.Combo.Add(0.1f);
        rig.Combo.Add(0.5f);
        rig.Engine.NoteMissed();
        WinNow(rig);
        Assert.Equal(new[] { 2, 1, 0, 1 }, rig.Session.Data.ComboStats);
        Assert.Equal(new[] { 2, 1, 0 }, rig.Combo.GetNoteHits());
        Assert.Equal(3, rig.Session.Data.MaxCombo);
    }

    /// <summary>
    /// The rows fit one coin per full 10000 points in a Local game, so 25999 gives 2 and 9999 gives
    /// 0, and none in a Classic one.
    /// </summary>
    [Theory]
    [InlineData(GameTypes.Local, 25999, 2)]
    [InlineData(GameTypes.Local, 9999, 0)]
    [InlineData(GameTypes.Classic, 25999, 0)]
    public void Coins_of_a_win(GameTypes type, int score, int coins)
    {
        using var rig = Rig(Chart(Tap(1, 0, 100)), length: 10, type: type).Playing();
        rig.Score.currentScore = score;
        WinNow(rig);
        Assert.Equal((score, coins), (rig.Session.Data.songWinScore, rig.Session.Data.songWinCoins));
    }

    [Fact]
    public void Restart_resets_counters_and_raises_in_order()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 1, 1.2f), Tap(3, 0, 9)), Config(loss: 10)).Playing();
        rig.RunTo(0.9f);
        rig.Checker.InputPressDown(0);
        rig.RunTo(2);
        Assert.True(rig.Score.GetScore() > 0);
        var log = Trace(rig);
        rig.Engine._Reset();
        // The reset raises OnNoteMiss first, yet both note counters read 0 afterwards; OnGameReset
        // comes last, after the other values are announced.
        Assert.Equal(new[] { "miss", "mania 100", "progress 0", "score 0", "reset" }, log);
        Assert.Equal(State.INIT_COUNTING, rig.Engine.ActualState);
        Assert.Equal((0, 0, 0f), (rig.Engine._notesHitted, rig.Engine._notesMisses, rig.Music.time));
        Assert.Equal((0, 0), (rig.Combo.GetBestCombo(), rig.Score.GetScore()));
        Assert.Empty(rig.Spawner.m_NotesUsed);
        // Camera waits before the start; the next counting frame brings it to song time 0.
        Assert.Equal(-rig.Config.SecondsToStartPlay * rig.Engine.UnitsPerSecond, rig.Engine.camToMove!.Transform.Position.Y, 3);
        rig.Frame(1f / 64);
        Assert.Equal(0f, rig.Engine.camToMove.Transform.Position.Y, 3);
    }

    [Fact]
    public void Camera_follows_the_song_clock()
    {
        // At a constant 8 units per second the camera stands at Y = 16 after 2 s, while its Z is
        // -8.
        using var rig = Rig(Chart(Tap(1, 0, 9))).Playing();
        rig.RunTo(2);
        Assert.Equal(rig.Music.time * 8f, rig.Engine.camToMove!.Transform.Position.Y, 3);
        Assert.Equal(-8f, rig.Engine.camToMove.Transform.Position.Z);
    }
}
