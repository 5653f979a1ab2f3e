/*
 * Checks grading, points, combo and the special mode on their own, calling the rig's objects
 * directly and without running frames. Combo.Add turns a distance into a grade index, which
 * Score.Add then turns into points. The special mode needs Init first, as this reads the star
 * count and the last note time from the chart; after that, star hits start it and Update steps end
 * it.
 */
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class ScoringTests
{
    // The fresh tuning: grades {0.45, 0.55, 0.6}, points {100, 25, 8}.
    [Theory]
    [InlineData(0f, 0, 100)]
    [InlineData(0.45f, 0, 100)]
    [InlineData(0.46f, 1, 25)]
    [InlineData(0.55f, 1, 25)]
    [InlineData(0.6f, 2, 8)]
    [InlineData(0.7f, 2, 8)]
    public void Grades_and_scores_a_tap_at_the_thresholds(float distance, int type, int points)
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        // Limits are inclusive, so 0.45 is still grade 0 and 0.46 is grade 1. A distance beyond
        // the last limit, such as 0.7, stays in the last grade and is not rejected here.
        Assert.Equal(type, rig.Combo.Add(distance));
        Assert.Equal(points, rig.Score.Add(type, false, rig.Config.NoteNormal));
        Assert.Equal(1, rig.Combo.GetNoteHits()[type]);
    }

    /// <summary>
    /// A large note scores 200 even at grade 2, so its points do not follow the grade table.
    /// Special mode doubles the value: 100 becomes 200 and 200 becomes 400.
    /// </summary>
    [Theory]
    [InlineData("NoteLarge", 2, false, 200)]
    [InlineData("NoteConnected", 1, false, 500)]
    [InlineData("NoteNode", 0, false, 500)]
    [InlineData("NoteStar", 0, false, 0)]
    [InlineData("NoteNormal", 0, true, 200)]
    [InlineData("NoteLarge", 0, true, 400)]
    public void Scores_a_press_by_type_record_name(string typeName, int hitType, bool special, int points)
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        Assert.Equal(points, rig.Score.Add(hitType, special, Types.ByName(typeName)));
    }

    /// <summary>
    /// Holding earns 500 points a second, or 1000 in special mode, with the fraction dropped in
    /// each frame: 500 / 60 = 8.33 gives 8.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, false, 8)]
    [InlineData(1f / 60, true, 16)]
    [InlineData(1f / 240, false, 2)]
    [InlineData(0.5f, false, 250)]
    public void Hold_frames_truncate_each_frame(float frame, bool special, int points)
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        Assert.Equal(points, rig.Score.Add(0, frame, special));
        // Add returns the running total. In the special row two frames give 16 + 16 = 32; carrying
        // the fractions over would give 33.
        Assert.Equal(points * 2, rig.Score.Add(0, frame, special));
    }

    [Fact]
    public void Miss_resets_current_combo_only()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        for (int i = 0; i < 4; i++) rig.Combo.Add(0);
        rig.Combo.ResetCurrentCombo();
        rig.Combo.Add(0);
        // The best combo keeps the run of 4 from before the miss, while the current one restarts
        // at 1.
        Assert.Equal((1, 4), (rig.Combo.GetCurrentCombo(), rig.Combo.GetBestCombo()));
    }

    /// <summary>
    /// Star i falls at i seconds, and a plain tap at 50 s closes the chart.
    /// </summary>
    private static TrackLevelVersion Stars(int count) =>
        Chart(Enumerable.Range(1, count).Select(i => Star(i, i % 3, i)).Append(Tap(100, 0, 50)).ToArray());

    [Fact]
    public void Special_mode_needs_its_share_of_star_hits_and_starts_once()
    {
        var c = Config();
        c.PercentOfHitsToReachSpecialMode = 0.75f;
        using var rig = Rig(Stars(10), c);
        var sm = rig.SpecialMode;
        var values = new List<float>();
        int started = 0, ended = 0;
        sm.OnValueChange += values.Add;
        sm.OnSpecialModeActivated += () => started++;
        sm.OnSpecialModeEnd += () => ended++;
        sm.Init();
        // 0.75 of 10 stars is 7.5, truncated to 7 hits needed.
        Assert.Equal(7, sm._cantStarNotes);
        // Despite the field's name, this is the time of the chart's last note, here the plain tap
        // at 50 s.
        Assert.Equal(50f, sm._timeLastStarNote);
        sm.NoteStarHitted();
        Assert.Equal(1f / 7, values[0], 5);
        for (int i = 0; i < 5; i++) sm.NoteStarHitted();
        Assert.False(sm.InSpecialMode);
        sm.NoteStarHitted();
        Assert.True(sm.InSpecialMode);
        // Hits during the mode raise no value change, so the count stays at the 7 that filled the
        // meter.
        sm.NoteStarHitted();
        sm.NoteStarHitted();
        Assert.Equal((1, 7), (started, values.Count));

        // Ends in the first step whose accumulated time reaches the duration (10 s in 0.25 s steps).
        for (int i = 0; i < 39; i++) sm.Update(1, 0.25f);
        Assert.True(sm.InSpecialMode);
        sm.Update(1, 0.25f);
        Assert.False(sm.InSpecialMode);
        Assert.Equal(1, ended);
        sm.NoteStarHitted();
        Assert.Equal(1, started);
    }

    [Fact]
    public void Reset_raises_no_end_and_no_second_last_star_notice()
    {
        using var rig = Rig(Stars(2));
        var sm = rig.SpecialMode;
        int ended = 0, last = 0;
        var values = new List<float>();
        sm.OnSpecialModeEnd += () => ended++;
        sm.OnLastStarNoteTimeReached += () => last++;
        sm.Init();
        sm.NoteStarHitted();
        sm.NoteStarHitted();
        Assert.True(sm.InSpecialMode);
        // Subscribes after the hits, so the list holds only what Reset raises: a single 0.
        sm.OnValueChange += values.Add;
        sm.Reset();
        Assert.False(sm.InSpecialMode);
        Assert.Equal(new[] { 0f }, values);
        // Well past the last note at 50 s, yet the notice stays silent after a reset.
        sm.Update(100, 1);
        Assert.Equal((0, 0), (ended, last));
        // After a reset the mode can be reached again.
        sm.NoteStarHitted();
        sm.NoteStarHitted();
        Assert.True(sm.InSpecialMode);
    }

    [Fact]
    public void Last_star_notice_comes_once_at_the_last_note_time()
    {
        using var rig = Rig(Stars(3));
        var sm = rig.SpecialMode;
        int last = 0;
        sm.OnLastStarNoteTimeReached += () => last++;
        sm.Init();
        // The notice fires from 50 s inclusive and is not repeated at 51 s.
        sm.Update(49.9f, 0.1f);
        Assert.Equal(0, last);
        sm.Update(50f, 0.1f);
        sm.Update(51f, 0.1f);
        Assert.Equal(1, last);
    }

    [Fact]
    public void Without_star_notes_the_first_star_hit_starts_the_mode()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1)));
        var sm = rig.SpecialMode;
        sm.Init();
        Assert.Equal(0, sm._cantStarNotes);
        float seen = 0;
        sm.OnValueChange += v => seen = v;
        sm.NoteStarHitted();
        // One hit divided by zero needed hits is positive infinity in float arithmetic, not an
        // exception, and that counts as a full meter. Listeners have to cope with this value.
        Assert.True(float.IsPositiveInfinity(seen));
        Assert.True(sm.InSpecialMode);
    }

    /// <summary>
    /// A threshold counts as reached when equalled. The result starts at one star, even for a
    /// negative hit rate.
    /// </summary>
    [Theory]
    [InlineData(69.99f, 1)]
    [InlineData(70f, 2)]
    [InlineData(89.9f, 2)]
    [InlineData(90f, 3)]
    [InlineData(-300f, 1)]
    [InlineData(100f, 3)]
    public void Stars_at_the_thresholds(float hitRate, int stars) => Assert.Equal(stars, GameEngine.StarsFor(hitRate, new[] { 70, 90 }));
}
