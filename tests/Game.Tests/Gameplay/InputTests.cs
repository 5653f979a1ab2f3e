/*
 * Checks how presses, slides and releases find notes, and what they do to score, combo and misses.
 * Tests either set the music time directly, to judge one press at an exact moment, or run frames,
 * to let notes expire and holds pay. Presses go straight to the checker or through UIInput, which
 * also scales the button. The default Config has no mania loss, so misses do not stop a song here.
 */
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

/// <summary>Windows with speed 8 and pulse times 1/16 s: early 0.3125 s, late and miss 0.25 s.</summary>
public class InputTests
{
    [Fact]
    public void Windows_come_from_units_and_speed()
    {
        using var rig = Rig(Chart(Tap(1, 0, 2))).Playing();
        var c = rig.Checker;
        // At 8 units per second the early window of 0.3125 s is 2.5 units long and the late one of
        // 0.25 s is 2 units.
        Assert.Equal((0.3125f, 0.25f, 0.25f, 0.625f, 0.03125f), (c.m_ForwardOffsetTime, c.m_MissOffsetTime, c.m_BackOffsetTime, c.m_DestroyOffsetTime, c.m_AnimationOverButtonTime));
    }

    /// <summary>
    /// For a note at 2 s the window runs from 2 - 0.3125 = 1.6875 to 2 + 0.25 = 2.25, both ends
    /// included. The clock is set without running a frame, so the note cannot expire before the
    /// press, and a press outside the window is itself the miss.
    /// </summary>
    [Theory]
    [InlineData(1.6875f, true)]
    [InlineData(2.25f, true)]
    [InlineData(2f, true)]
    [InlineData(1.6865f, false)]
    [InlineData(2.251f, false)]
    public void A_press_takes_a_note_exactly_at_the_window_bounds(float pressAt, bool taken)
    {
        using var rig = Rig(Chart(Tap(1, 0, 2), Tap(2, 1, 4))).Playing();
        rig.Music.time = pressAt;
        var d = rig.Checker.InputPressDown(0);
        Assert.Equal(taken, d?.id == 1);
        Assert.Equal(taken ? 0 : 1, rig.Engine._notesMisses);
        Assert.Equal(taken, rig.Live(1).isTouched);
    }

    [Fact]
    public void The_earlier_placed_of_two_candidates_is_taken()
    {
        using var rig = Rig(Chart(Tap(1, 0, 2), Tap(2, 0, 2.1f))).Playing();
        // Both taps are within reach at 2.05 s. The first press marks note 1 as touched, which
        // leaves note 2 for the second.
        rig.Music.time = 2.05f;
        Assert.Equal(1, rig.Checker.InputPressDown(0)!.id);
        Assert.Equal(2, rig.Checker.InputPressDown(0)!.id);
    }

    [Fact]
    public void Presses_count_only_while_playing_but_slides_take_members_even_when_paused()
    {
        using var rig = Rig(Chart(Tap(1, 0, 0.1f), Head(2, 1, 1, 3), Node(3, 2, 1.2f, 2)));
        rig.Engine.StartGame();
        rig.Frame(1f / 64);
        var button = rig.UIInput.buttonControllers[0]!;
        // Tap 1 is within reach, but the engine is still counting down: the button changes its
        // scale, while the press neither takes the note nor counts as a miss.
        rig.UIInput.ButtonPressDown(0);
        Assert.NotEqual(button._normalScale, button.button!.Transform.LocalScale);
        Assert.False(rig.Live(1).isTouched);
        Assert.Equal(0, rig.Engine._notesMisses);
        rig.UIInput.ButtonPressUp(0);
        Assert.Equal(button._normalScale, button.button.Transform.LocalScale);

        rig.Engine.StartPlay();
        rig.RunTo(1.2f);
        rig.Engine.Pause();
        // Lane 1 holds the chain's head, which a slide cannot take; lane 2 holds its member, which
        // it can.
        Assert.Null(rig.UIInput.ButtonPressEnter(1));
        Assert.Equal(3, rig.UIInput.ButtonPressEnter(2)!.id);
        Assert.True(rig.Live(3).isTouched);
    }

    [Fact]
    public void Only_chain_members_can_be_slid_onto_and_a_press_on_a_member_is_neither_hit_nor_miss()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Head(2, 1, 1, 3), Node(3, 2, 1.1f, 2))).Playing();
        rig.Music.time = 1.1f;
        Assert.Null(rig.Checker.InputSlideIn(0));
        Assert.False(rig.Live(1).isTouched);
        // The result is null as on an empty lane, but the member within reach keeps the press from
        // counting as a miss.
        Assert.Null(rig.Checker.InputPressDown(2));
        Assert.False(rig.Live(3).isTouched);
        Assert.Equal(0, rig.Engine._notesMisses);
    }

    [Fact]
    public void An_untouched_tap_is_missed_once_only()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 1, 9))).Playing();
        int misses = 0;
        rig.Engine.OnNoteMiss += () => misses++;
        // The note is kept here because it may have left the used list by 4 s. At exactly 1.25 s
        // it is still alive; the next frame, at 81 / 64 = 1.265625 s, is the first to miss it.
        var tap = rig.Live(1);
        rig.RunTo(1.25f);
        Assert.Equal(0, misses);
        rig.RunTo(1.27f);
        Assert.True(tap.isMissed);
        rig.RunTo(4);
        Assert.Equal(1, misses);
    }

    [Fact]
    public void A_held_note_kept_to_its_end_scores_every_frame_and_is_released_once()
    {
        using var rig = Rig(Chart(Hold(1, 1, 2, 1), Tap(2, 0, 9))).Playing();
        var released = new List<int>();
        // The key is never released in this test, so the event comes from the hold reaching its
        // end.
        rig.Checker.OnLargeReleased += d => released.Add(d.id);
        rig.RunTo(2);
        Assert.Equal(1, rig.Checker.InputPressDown(1)!.id);
        Assert.Equal(200, rig.Score.GetScore());
        rig.RunTo(3.5f);
        // 63 frames of 1/64 s before the end at 3.0 s, each truncated to 7 points (500 / 64 = 7.8).
        Assert.Equal(200 + 63 * 7, rig.Score.GetScore());
        Assert.Equal(new[] { 1 }, released);
        Assert.Equal(0, rig.Engine._notesMisses);
    }

    [Fact]
    public void A_hold_released_early_stops_scoring_and_is_no_miss()
    {
        using var rig = Rig(Chart(Hold(1, 1, 2, 1), Tap(2, 0, 9))).Playing();
        int released = 0;
        rig.Checker.OnLargeReleased += _ => released++;
        rig.RunTo(2);
        rig.Checker.InputPressDown(1);
        rig.RunTo(2.5f);
        // An early release returns the note and ends its scoring, but raises no OnLargeReleased,
        // which stays at 0 in the check below.
        Assert.Equal(1, rig.Checker.InputPressReleased(1)!.id);
        int score = rig.Score.GetScore();
        rig.RunTo(5);
        Assert.Equal(score, rig.Score.GetScore());
        Assert.Equal((0, 0), (released, rig.Engine._notesMisses));
    }

    [Fact]
    public void A_paused_hold_pays_nothing()
    {
        using var rig = Rig(Chart(Hold(1, 1, 2, 1), Tap(2, 0, 9))).Playing();
        rig.RunTo(2);
        rig.Checker.InputPressDown(1);
        rig.Engine.Pause();
        int score = rig.Score.GetScore();
        for (int i = 0; i < 100; i++) rig.Frame(1f / 64);
        Assert.Equal(score, rig.Score.GetScore());
        rig.Engine.Resume();
        rig.Frame(1f / 64);
        // One frame after the pause pays one frame's 7 points, so the paused time is not paid
        // later.
        Assert.Equal(score + 7, rig.Score.GetScore());
    }

    [Fact]
    public void A_chain_into_another_lane_scores_the_head_as_a_tap_and_the_member_by_slide()
    {
        using var rig = Rig(Chart(Head(1, 0, 2, 2), Node(2, 1, 2.5f, 1), Tap(3, 2, 9))).Playing();
        rig.RunTo(2);
        Assert.Equal(1, rig.Checker.InputPressDown(0)!.id);
        Assert.Equal(500, rig.Score.GetScore());
        // Waiting pays nothing here because the next member is in another lane. The slide at about
        // 2.45 s is early for the member at 2.5 s but inside its window, and pays 500 like the
        // head.
        rig.RunTo(2.45f);
        Assert.Equal(500, rig.Score.GetScore());
        rig.UIInput.ButtonPressLeave(0);
        Assert.Equal(2, rig.UIInput.ButtonPressEnter(1)!.id);
        Assert.Equal(1000, rig.Score.GetScore());
        Assert.Equal(2, rig.Combo.GetCurrentCombo());
    }

    [Fact]
    public void A_chain_in_one_lane_is_held_to_the_next_member()
    {
        using var rig = Rig(Chart(Head(1, 0, 2, 2), Node(2, 0, 3, 1), Tap(3, 2, 9))).Playing();
        rig.RunTo(2);
        rig.Checker.InputPressDown(0);
        rig.RunTo(2.5f);
        // With the next member in the same lane the head pays like a hold: 32 frames from 2 s to
        // 2.5 s at 7 points each, on top of the 500 for the press.
        Assert.Equal(500 + 32 * 7, rig.Score.GetScore());
        Assert.Single(rig.Checker.m_NotesToCheck);
        rig.RunTo(3.01f);
        Assert.DoesNotContain(rig.Checker.m_NotesToCheck, n => n.noteData!.id == 1);
    }

    [Fact]
    public void A_chain_tail_passing_the_miss_line_retires_the_whole_chain()
    {
        using var rig = Rig(Chart(Head(1, 0, 2, 2), Node(2, 1, 2.5f, 1, 3), Node(3, 2, 3, 2), Tap(4, 0, 9))).Playing();
        rig.RunTo(2.5f);
        // The head has already expired at 2.25 s, which is the one miss of this chain. Its notes
        // stay until the tail, due at 3 s, passes 3.25 s, and the untouched members add no misses.
        var chain = new[] { rig.Live(1), rig.Live(2), rig.Live(3) };
        Assert.Equal(1, rig.Engine._notesMisses);
        Assert.All(chain, n => Assert.False(n.isMarkToDestroy));
        rig.RunTo(3.26f);
        Assert.All(chain, n => Assert.True(n.isMarkToDestroy));
        Assert.Equal(1, rig.Engine._notesMisses);
    }

    [Fact]
    public void More_than_one_followed_note_in_a_lane_is_logged_on_release()
    {
        using var rig = Rig(Chart(Hold(1, 0, 2, 2), Hold(2, 0, 2.1f, 2), Tap(3, 2, 9))).Playing();
        rig.Music.time = 2.1f;
        rig.Checker.InputPressDown(0);
        rig.Checker.InputPressDown(0);
        // Two presses made the checker follow both holds of lane 0. One release returns the first
        // and logs the message, and the other hold stays in the list.
        Assert.Equal(1, rig.Checker.InputPressReleased(0)!.id);
        Assert.True(rig.Host.LogContains("No deberia haber mas de una nota precionada en el carril 0 al mismo tiempo", true));
        Assert.Single(rig.Checker.m_NotesToCheck);
    }
}
