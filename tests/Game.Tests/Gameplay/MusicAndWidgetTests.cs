/*
 * Checks the music clock, the countdown, the note effects and the bar slider by stepping a
 * headless host by hand, so that time moves by the frame lengths a test passes. The music tests
 * take their player from a full rig, while the others build objects in a HeadlessHostScope that a
 * using statement disposes. The countdown and the slider advance inside Host.Frame. The pulse,
 * fade and blink objects are plain objects that need a Tick after the frame before its time shows
 * in them.
 */
using ZV.Game.Gameplay;
using ZV.Game.UI;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.Audio;
using System.Numerics;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class MusicPlayerTests
{
    [Fact]
    public void Clock_runs_on_frame_time_while_playing_only()
    {
        using var rig = Rig(Chart(Tap(1, 0, 100)), length: 200);
        var m = rig.Music;
        var clip = rig.Session.Data.clipSongSelected;
        m.Play(clip);
        m.time = 10;
        rig.Frame(0.02f);
        Assert.Equal(10.02, m.TimeAsDouble, 6);
        m.Pause();
        // Five seconds of frames pass while paused, so a clock that ignored the pause would read
        // 15.02 here. The next 0.25 s then continues from 10.02 and gives 10.27.
        for (int i = 0; i < 10; i++) rig.Frame(0.5f);
        Assert.Equal(10.02, m.TimeAsDouble, 6);
        m.Resume();
        rig.Frame(0.25f);
        Assert.Equal(10.27, m.TimeAsDouble, 6);
        // Playing again while playing changes nothing.
        m.Play(new AudioClip("other", 1000, 1, 5000));
        Assert.Same(clip, m.audioSource!.Clip);
        Assert.Equal(10.27, m.TimeAsDouble, 6);
        m.Stop();
        Assert.Equal((0.0, false), (m.TimeAsDouble, m.IsPlaying));
    }

    [Fact]
    public void Clock_is_kept_in_double_and_never_read_from_the_audio()
    {
        using var rig = Rig(Chart(Tap(1, 0, 100)), length: 4000);
        var m = rig.Music;
        m.Play(rig.Session.Data.clipSongSelected);
        // Moves the audio position away from the clock. A clock that followed the source would
        // start from 55, but the 14400 frames of 1/240 s below must add up to 60 from zero.
        m.audioSource!.Time = 55;
        for (int i = 0; i < 240 * 60; i++) rig.Frame(1f / 240);
        Assert.Equal(60.0, m.TimeAsDouble, 3);
        Assert.Same(m.audioSource, rig.Music.audioSource);
        // The dependency runs the other way: the source is handed a callback that returns the
        // player's clock.
        Assert.Equal(m.TimeAsDouble, m.audioSource.ClockReference!());
        Assert.Equal(rig.Config.MusicGameVolume, m.audioSource.Volume);
    }
}

public class CountdownTests
{
    /// <summary>
    /// Builds a countdown wired to a slider. One number lasts 1.2 times clipLength, so 0.5 gives
    /// the 0.6 s steps used below. The view starts at 0.42, a value the countdown would not leave
    /// by chance, so a test can tell whether the bar was written to.
    /// </summary>
    private static (HeadlessHostScope scope, CountdownAnimationController c, CustomSlider s) Make(bool animate)
    {
        var scope = new HeadlessHostScope();
        var go = scope.Host.CreateObject("cd");
        var c = go.AddComponent<CountdownAnimationController>();
        c.clipLength = 0.5f;
        var sgo = scope.Host.CreateObject("bar");
        var view = sgo.AddComponent<SliderValue>();
        var s = sgo.AddComponent<CustomSlider>();
        view.Value = 0.42f;
        c.m_LifeSlider = s;
        c.SetAnimateSlider(animate);
        return (scope, c, s);
    }

    [Fact]
    public void Counts_3_2_1_and_ends_once_filling_the_bar()
    {
        var (scope, c, s) = Make(true);
        using var _ = scope;
        int ends = 0;
        var shown = new List<string>();
        var bar = new List<float>();
        c.OnCountdownEnd += () => ends++;
        c.StartAnimation(3);
        // The text is read before each frame and the bar after it, so the empty or final text of
        // the ending frame is not recorded, while the bar value it leaves is. The limit of 200
        // frames stops the loop if the end is never raised.
        for (int i = 0; i < 200 && ends == 0; i++)
        {
            if (shown.Count == 0 || shown[^1] != c.text) shown.Add(c.text);
            scope.Host.Frame(0.05f);
            bar.Add(s.slider!.Value);
        }
        // Two more seconds of frames would expose a second end event.
        for (int i = 0; i < 40; i++) scope.Host.Frame(0.05f);
        Assert.Equal(1, ends);
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(0, c.m_Counter);
        Assert.False(c.textEnabled);
        // Three steps of 0.6 s each; the bar rises from 0 to 1, never down.
        Assert.InRange(bar.Count * 0.05f, 1.8f, 1.96f);
        Assert.Equal(1f, bar.Max(), 4);
        for (int i = 1; i < bar.Count; i++) Assert.True(bar[i] >= bar[i - 1]);
    }

    // (seconds since the start, number from 3 at one second each): each number for its whole second, then 0.
    [Theory]
    [InlineData(-1.0, 3)]
    [InlineData(0.0, 3)]
    [InlineData(0.999, 3)]
    [InlineData(1.0, 2)]
    [InlineData(1.5, 2)]
    [InlineData(1.999, 2)]
    [InlineData(2.0, 1)]
    [InlineData(2.999, 1)]
    [InlineData(3.0, 0)]
    [InlineData(1e9, 0)]
    [InlineData(double.NaN, 3)]
    public void The_number_shown_at_a_time_of_the_countdown(double elapsed, int expected) =>
        Assert.Equal(expected, CountdownAnimationController.NumberAt(elapsed, 3, 1f));

    /// <summary>
    /// The number is the start minus the whole steps elapsed, kept between 0 and the start. For
    /// 1.19 s at 0.6 s each, one whole step has passed, so 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.61, 1, 0.6f, 0)]   // a countdown from 1 is one step
    [InlineData(0.59, 1, 0.6f, 1)]
    [InlineData(1.19, 2, 0.6f, 1)]
    [InlineData(0.0, 0, 1f, 0)]      // nothing to count
    [InlineData(0.0, 3, 0f, 0)]      // no time per number: over at once
    public void The_number_shown_for_other_starts_and_paces(double elapsed, int start, float perNumber, int expected) =>
        Assert.Equal(expected, CountdownAnimationController.NumberAt(elapsed, start, perNumber));

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]   // a stalled machine: frames of almost the longest the clock gives
    public void Every_number_is_shown_in_its_own_frames_for_at_least_its_second(float frame)
    {
        var (scope, c, _) = Make(false);
        using var _ = scope;
        // Cancels the factor of 1.2, which makes each number last one second.
        c.clipLength = 1f / 1.2f;
        int ends = 0;
        c.OnCountdownEnd += () => ends++;
        c.StartAnimation(3);
        var frames = new Dictionary<string, int>();
        for (int i = 0; i < 2000 && ends == 0; i++)
        {
            // Counts the frame for the number visible while it runs. With frames of 0.3 s, each
            // counted as 0.1 s, a number needs 10 frames; at 1/60 s it needs about 60.
            frames[c.text] = frames.GetValueOrDefault(c.text) + 1;
            scope.Host.Frame(frame);
        }
        Assert.Equal(1, ends);
        Assert.Equal(new[] { "3", "2", "1" }, frames.Keys.ToArray());
        // Each number stays at least a second's worth of counted frames; a slow frame counts for at most 0.1 s.
        float counted = MathF.Min(frame, CountdownAnimationController.LongestCountedFrame);
        foreach (var (n, count) in frames) Assert.True(count * counted >= 1f - 1e-3, $"{n}: {count} frames");
    }

    [Fact]
    public void Decrement_from_outside_gives_the_next_number_its_whole_time()
    {
        var (scope, c, _) = Make(false);
        using var _ = scope;
        c.clipLength = 1f / 1.2f;
        c.StartAnimation(3);
        // Leaves time already spent on 3 when decrement is called. If that time carried over to 2,
        // the nine frames of 0.1 s below would complete its second too early; it must take a
        // tenth.
        scope.Host.Frame(0.2f);
        c.decrement();
        Assert.Equal("2", c.text);
        for (int i = 0; i < 9; i++) scope.Host.Frame(0.1f);
        Assert.Equal("2", c.text);
        scope.Host.Frame(0.1f);
        Assert.Equal("1", c.text);
    }

    [Fact]
    public void Without_bar_animation_the_bar_is_untouched()
    {
        var (scope, c, s) = Make(false);
        using var _ = scope;
        c.StartAnimation(3);
        // Three seconds of frames run past the 1.8 s countdown, so its end is covered too.
        for (int i = 0; i < 60; i++) scope.Host.Frame(0.05f);
        Assert.Equal(0.42f, s.slider!.Value);
    }
}

internal sealed class HeadlessHostScope : IDisposable
{
    public ZV.Platform.Hosting.HeadlessHost Host { get; } = new();
    public void Dispose() => Host.Dispose();
}

public class EffectTests
{
    [Fact]
    public void Pulse_grows_then_shrinks_once()
    {
        using var scope = new HeadlessHostScope();
        var go = scope.Host.CreateObject("n");
        // Grows from 1 to 2 in 0.25 s, then shrinks back in 0.5 s. The samples fall halfway up, at
        // the peak, halfway down and at the end.
        var p = new BlinkScale(go, Vector3.One, Vector3.One * 2, 0.25f, 0.5f);
        p.Begin();
        scope.Host.Frame(0.125f);
        p.Tick();
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 4);
        scope.Host.Frame(0.125f);
        p.Tick();
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        scope.Host.Frame(0.25f);
        p.Tick();
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 4);
        scope.Host.Frame(0.25f);
        p.Tick();
        Assert.False(p.Active);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
        // Stop writes the starting scale even when the pulse has already finished, so a scale set
        // by other code in the meantime is overwritten.
        go.Transform.LocalScale = Vector3.One * 3;
        p.Stop();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Shrink_of_zero_duration_ends_at_the_next_step_and_resets()
    {
        using var scope = new HeadlessHostScope();
        var go = scope.Host.CreateObject("n");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale of 2 must be set before this point, because Reset later brings back the scale
        // the object had before the fade.
        var f = new FadeOutScale(go, 0);
        f.Begin();
        scope.Host.Frame(0.016f);
        f.Tick();
        Assert.Equal((Vector3.Zero, false), (go.Transform.LocalScale, f.activated));
        f.Reset();
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void Alpha_fade_and_blink_touch_only_the_colour_properties_they_find()
    {
        using var scope = new HeadlessHostScope();
        var r = scope.Host.CreateObject("n").AddComponent<SpriteRenderer>();
        var a = new Material("a");
        a.SetColor("_Color", new Color(1, 0, 0, 0.8f));
        var b = new Material("b");
        b.SetColor("_TintColor", new Color(0, 1, 0, 1));
        r.Materials.Add(a);
        // The fade reads the starting alpha from the materials present now, so the material has to
        // be added first. Half of the 0.5 s fade then takes 0.8 down to 0.4.
        var fade = new FadeOutAlpha(r, 0.5f);
        Assert.Equal(0.8f, fade.originalValue);
        fade.Begin();
        scope.Host.Frame(0.25f);
        fade.Tick();
        Assert.Equal(0.4f, a.GetColor("_Color").a, 4);
        fade.Reset();
        Assert.Equal(0.8f, a.GetColor("_Color").a, 4);

        var blink = new BlinkAction(r, 8f);
        blink.AddTarget(b);
        blink.Begin();
        blink.Tick();
        // The blink phase comes from real time since startup times the speed, not from the moment
        // of Begin, so targets blink in step.
        float expected = BlinkAction.PingPong(scope.Host.World.Time.RealtimeSinceStartup * 8f);
        Assert.Equal(expected, a.GetColor("_Color").a, 4);
        Assert.Equal(expected, b.GetColor("_TintColor").a, 4);
        Assert.False(b.HasColor("_Color"));
        // Unlike the fade's Reset, Stop sets alpha to 1 and does not restore an earlier value: the
        // first material began at 0.8 and ends at 1.
        blink.Stop();
        Assert.Equal((1f, 1f), (a.GetColor("_Color").a, b.GetColor("_TintColor").a));
    }

    /// <summary>
    /// The wave has a period of 2: it rises from 0 to 1 and falls back, so 1.5 gives 2 - 1.5 = 0.5
    /// and 2.25 is 0.25 into the next rise.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.25f, 0.25f)]
    public void PingPong_is_a_triangle_wave(float t, float v) => Assert.Equal(v, BlinkAction.PingPong(t), 5);

    [Theory]
    [InlineData(-20, 0f)]
    [InlineData(75, 0.75f)]
    [InlineData(100, 1f)]
    public void Slider_targets_a_clamped_fraction(int value, float target)
    {
        using var scope = new HeadlessHostScope();
        var s = scope.Host.CreateObject("s").AddComponent<CustomSlider>();
        s.SetValue(value);
        Assert.Equal(target, s.targetValue);
    }

    [Fact]
    public void Slider_eases_and_freezes_at_time_scale_zero()
    {
        using var scope = new HeadlessHostScope();
        var go = scope.Host.CreateObject("s");
        var view = go.AddComponent<SliderValue>();
        var s = go.AddComponent<CustomSlider>();
        s.speed = 2;
        s.PrepareForStart();
        s.SetValue(50);
        s.Continue();
        scope.Host.Frame(0.25f);
        // Fits a bar that starts full and covers speed times frame time, 2 * 0.25 = 0.5, of the
        // distance left: halfway from 1 to the target 0.5.
        Assert.Equal(0.75f, view.Value, 4);
        scope.Host.World.Time.TimeScale = 0;
        scope.Host.Frame(0.25f);
        Assert.Equal(0.75f, view.Value, 4);
        // Stop comes before the time scale is restored, so the last frame shows that Stop alone
        // holds the bar short of its target.
        s.Stop();
        scope.Host.World.Time.TimeScale = 1;
        scope.Host.Frame(0.25f);
        Assert.Equal(0.75f, view.Value, 4);
    }
}
