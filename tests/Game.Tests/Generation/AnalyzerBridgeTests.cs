/*
 * Drives the beat-to-note generator without real music: BridgeRig hosts the bridge over a silent
 * clip, and the tests push beats straight into its callback and read the chart that Start
 * returned. Start has to come before the first beat, because it hands out the chart that the beats
 * then fill. The spacing, lane and id tests need no frames, while the loading tests step the host,
 * since progress and the loaded state move with the analysis clock. Each test builds and disposes
 * its own rig, so no ids or beat times pass between tests.
 */
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Generation;

/// <summary>A chart generator in a headless world, analysing a silent clip so beats can be fed by hand.</summary>
internal sealed class BridgeRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public AsyncManager Manager { get; } = new();
    public AnalyzerBridge Bridge { get; }
    public TrackListInfo Track { get; } = LocalSongDataBase.CreateEntry(new LocalSongSaveData("/music/a b.mp3", "a b", "Rock", 30));

    public BridgeRig(int seed = 7)
    {
        // Bound before the factory runs, so the bridge registers with this manager and a test can
        // look for it in Components.
        Host.Project.Bind<AsyncManager>().FromInstance(Manager);
        Bridge = AnalyzerBridgeFactory.Create(Host.World, Host.Project);
        // The seed fixes the bridge's random draws, so a test that waits for every lane and pair
        // to turn up sees the same sequence on each run.
        Bridge.Random = new Random(seed);
    }

    /// <summary>
    /// The last argument is seconds times the rate, 66150 for 1.5 s, not multiplied by the two
    /// channels; the cast drops any fraction.
    /// </summary>
    public static AudioClip Silence(double seconds) => new("silence", 44100, 2, (long)(seconds * 44100));

    public TrackLevelVersion Start(int difficulty, double seconds = 30) => Bridge.StartAnalysis(Track, Silence(seconds), difficulty);

    /// <summary>
    /// Calls the handler directly, so a beat takes effect at once, whatever time the analysis clock
    /// shows.
    /// </summary>
    public void Beat(BeatKind kind, double time) => Bridge.MyCallbackEventHandler(new BeatEvent(kind, time));

    public void Dispose() => Host.Dispose();
}

public class AnalyzerBridgeTests
{
    // (difficulty, earlier accepted beat or none, beat time, accepted)
    public static TheoryData<int, double, double, bool> Spacing => new()
    {
        { 0, -1, 0.9, false },   // the first second never gives notes
        { 0, -1, 1.05, true },   // 1.05 - 0 > 0.3
        { 0, 2.0, 2.3, false },  // easy: exactly 0.3 apart is too close
        { 0, 2.0, 2.31, true },
        { 1, 2.0, 2.2, false },  // medium: 0.2
        { 1, 2.0, 2.21, true },
        { 2, 2.0, 2.12, false }, // hard: 0.12
        { 2, 2.0, 2.13, true },
    };

    /// <summary>
    /// An ignored beat must leave both the note count and lastNoteTime alone. With easy spacing, a
    /// beat at 2.0 sets lastNoteTime to 2; one at 2.3 is not more than 0.3 later, so the count
    /// stays at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spacing))]
    public void Beats_closer_than_the_difficulty_spacing_are_ignored(int difficulty, double earlier, double time, bool accepted)
    {
        using var rig = new BridgeRig();
        var chart = rig.Start(difficulty);
        // A negative value means no earlier beat, so the tested one is measured from 0. That lets
        // 1.05 pass, while 0.9 is refused by the first-second rule although its gap is wide
        // enough.
        if (earlier >= 0) rig.Beat(BeatKind.Kick, earlier);
        int before = chart.Notes.Count;
        float lastBefore = rig.Bridge.lastNoteTime;
        rig.Beat(BeatKind.Kick, time);
        Assert.Equal(accepted ? before + 1 : before, chart.Notes.Count);
        Assert.Equal(accepted ? (float)time : lastBefore, rig.Bridge.lastNoteTime);
    }

    [Fact]
    public void Energy_and_hat_beats_give_chords_on_the_three_lane_pairs_kick_and_snare_one_note_whose_effect_follows_its_lane()
    {
        using var rig = new BridgeRig();
        var chart = rig.Start(2);
        var pairs = new HashSet<(int, int)>();
        var laneEffects = new HashSet<(int, string)>();
        // Starts after the first second, and the 0.5 s steps are wider than the hard spacing of
        // 0.12, so none of the sixty beats is dropped.
        double t = 1.5;
        for (int i = 0; i < 60; i++, t += 0.5)
        {
            var kind = (BeatKind)(i % 4);
            // New notes go to the end of the list, so those past the old count are the ones this
            // beat made.
            int from = chart.Notes.Count;
            rig.Beat(kind, t);
            var made = chart.Notes.Skip(from).ToList();
            Assert.All(made, n =>
            {
                Assert.Equal((float)t, n.time);
                Assert.True(n.isNormalNote);
                Assert.Equal(0f, n.duration);
            });
            if (kind is BeatKind.Energy or BeatKind.HitHat)
            {
                Assert.Equal(2, made.Count);
                Assert.Equal(made[0].id + 1, made[1].id);
                Assert.All(made, n => Assert.Equal("Splash", n.attribute));
                // The pair is kept in list order, so (2, 0) would count as different from (0, 2)
                // and fail the set check below.
                pairs.Add((made[0].stringPos, made[1].stringPos));
            }
            else
            {
                var n = Assert.Single(made);
                laneEffects.Add((n.stringPos, n.attribute));
            }
        }
        // Set equality works both ways: each pair must turn up during the run and no other may.
        // The same goes for the lanes, where a second effect on one lane would add a fourth entry.
        Assert.Equal(new HashSet<(int, int)> { (0, 2), (0, 1), (1, 2) }, pairs);
        Assert.Equal(new HashSet<(int, string)> { (0, "Drum"), (1, "Fire"), (2, "Redoblante") }, laneEffects);
        Assert.Equal(0, rig.Bridge.GetTotalStarNotes());
        Assert.DoesNotContain(chart.Notes, n => n.isStarNote || n.isLargeNote || n.IsConnected);
    }

    [Fact]
    public void A_second_analysis_continues_the_ids_and_starts_its_spacing_afresh()
    {
        using var rig = new BridgeRig();
        var first = rig.Start(0);
        // An Energy beat makes two notes, ids 0 and 1, and the kick after it takes 2.
        rig.Beat(BeatKind.Energy, 5);
        rig.Beat(BeatKind.Kick, 6);
        var second = rig.Start(0);
        Assert.NotSame(first, second);
        Assert.Equal(0f, rig.Bridge.lastNoteTime);
        // Earlier than the last beat of the first chart, at 6 s; it is accepted because the new
        // analysis measures from 0 again.
        rig.Beat(BeatKind.Kick, 1.2);
        rig.Beat(BeatKind.HitHat, 2);
        Assert.Equal(new[] { 0, 1, 2 }, first.Notes.Select(n => n.id));
        // The id count belongs to the bridge and not to the chart: the kick takes 3 and the hat
        // chord 4 and 5.
        Assert.Equal(new[] { 3, 4, 5 }, second.Notes.Select(n => n.id));
    }

    [Fact]
    public void A_missing_song_or_clip_is_refused_and_leaves_an_empty_chart_stored()
    {
        using var rig = new BridgeRig();
        var e = Assert.Throws<InvalidOperationException>(() => rig.Bridge.StartAnalysis(rig.Track, null, 1));
        Assert.Equal("TrackListInfo or AudioClip is null", e.Message);
        Assert.Throws<InvalidOperationException>(() => rig.Bridge.StartAnalysis(null, BridgeRig.Silence(5), 1));
        // The refused starts still leave a chart object in the field, so reading its notes gives
        // an empty list and not a null error.
        Assert.Empty(rig.Bridge.m_trackLevelVersion.Notes);
        Assert.False(rig.Bridge.IsAnalysing);
    }

    [Fact]
    public void The_analysis_reports_loaded_once_half_a_look_ahead_ahead_and_a_paused_game_does_not_pause_it()
    {
        using var rig = new BridgeRig();
        var loaded = new List<IAsyncComponent>();
        rig.Bridge.OnLoaded += loaded.Add;
        // A bridge that has not analysed anything counts as loaded; starting an analysis is what
        // turns this false.
        Assert.True(rig.Bridge.IsLoaded);
        rig.Start(1);
        Assert.False(rig.Bridge.IsLoaded);
        rig.Host.Frame();
        Assert.Contains(rig.Bridge, rig.Manager.Components);
        Assert.True(rig.Host.LogContains("CO_FireStartAsync"));

        // Game time stopped (a paused game): the analysis goes on with the audio clock.
        rig.Host.World.Time.TimeScale = 0;
        float progress = 0;
        while (!rig.Bridge.IsLoaded)
        {
            Assert.InRange(rig.Bridge.Progress, progress, 0.5f);
            progress = rig.Bridge.Progress;
            // Ends the loop with a failure if the analysis runs past the loading point without
            // reporting. Loading is due at 2.5 s, where progress is close to 0.5, which fits a
            // look-ahead of 5 s.
            Assert.True(rig.Bridge.AnalysisTime < 2.6f, "not loaded at " + rig.Bridge.AnalysisTime);
            rig.Host.Frame();
        }
        Assert.InRange(rig.Bridge.AnalysisTime, 2.5f, 2.6f);
        Assert.InRange(progress, 0.48f, 0.5f);
        Assert.Same(rig.Bridge, Assert.Single(loaded));
        Assert.True(rig.Host.LogContains("CO_FireStartAsync 2"));
        float t = rig.Bridge.AnalysisTime;
        // Thirty frames are about half a second here, so this shows that the analysis carries on
        // after it has reported loaded.
        rig.Host.Frames(30);
        Assert.InRange(rig.Bridge.AnalysisTime, t + 0.45f, t + 0.55f);

        rig.Bridge.StopAudioAnalysis();
        Assert.False(rig.Bridge.IsLoaded);
        Assert.False(rig.Bridge.IsAnalysing);
        Assert.DoesNotContain(rig.Bridge, rig.Manager.Components);
    }

    [Fact]
    public void A_song_shorter_than_half_the_look_ahead_still_opens_the_game_when_it_ends()
    {
        using var rig = new BridgeRig();
        // A clip of 1.5 s ends before the 2.5 s mark, so only its end can set the loaded state;
        // without that a game waiting for it would not open.
        rig.Start(1, seconds: 1.5);
        Assert.True(rig.Host.RunUntil(() => rig.Bridge.IsLoaded, 5));
        Assert.False(rig.Bridge.IsAnalysing);
    }
}
