/*
 * Checks how an Animator moves through clips, transitions and events when a HeadlessHost is
 * stepped by fixed frame deltas. The tests build clips on a game object, set a trigger or call
 * Play, run a counted number of frames and compare property values with the time that has passed.
 * Popup supplies the Idle, Show and Hide set shared by several of them. Expected values follow
 * from frames times delta, so changing a delta, a clip length or a frame count means working them
 * out again.
 */
using System.Numerics;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// The looping test adds no handler for "CountOff", so its count can grow just through the
    /// event name reaching this method.
    /// </summary>
    private sealed class CountReceiver : Component
    {
        public int Calls;
        public void CountOff() => Calls++;
    }

    /// <summary>
    /// Idle is added first and is the state found after one frame without any Play. Show grows the
    /// scale from 0 to 1 over 0.5 s with its event on the last key, and Hide shrinks it in 0.25 s.
    /// A null source lets the transition start from any state.
    /// </summary>
    private static Animator Popup(HeadlessHost host, out GameObject go)
    {
        go = host.CreateObject("Popup");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Idle").Track("", AnimProperty.LocalScale, (0f, 0f)));
        anim.AddClip(new AnimationClip("Show").Track("", AnimProperty.LocalScale, (0f, 0f), (0.5f, 1f)).Event(0.5f, "Shown"));
        anim.AddClip(new AnimationClip("Hide").Track("", AnimProperty.LocalScale, (0f, 1f), (0.25f, 0f)));
        anim.AddTransition(null, "Show").OnTrigger("Show");
        anim.AddTransition(null, "Hide").OnTrigger("Hide");
        return anim;
    }

    [Fact]
    public void Triggers_start_clips_that_drive_properties_and_events_fire_once_at_their_time()
    {
        using var host = new HeadlessHost { FrameDelta = 0.1f };
        var anim = Popup(host, out var go);
        int shown = 0;
        anim.AddEventHandler("Shown", () => shown++);
        host.Frame();
        Assert.Equal("Idle", anim.CurrentClip);
        anim.SetTrigger("Show");
        host.Frame(); // enters Show and plays 0.1 s
        Assert.Equal("Show", anim.CurrentClip);
        // Taking the transition uses the trigger up; left set, it would restart Show on the next
        // frame.
        Assert.False(anim.IsTriggerSet("Show"));
        // Keys are joined linearly: 0.1 s of 0.5 s gives 0.2.
        Assert.Equal(0.2f, go.Transform.LocalScale.X, 3);
        // Four frames in Show make 0.4 s, short of the event at 0.5 s; the fifth reaches it.
        host.Frames(3);
        Assert.Equal(0, shown);
        host.Frame();
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1, shown);
        host.Frames(5); // holds the last frame, no repeat
        Assert.Equal(1, shown);
        anim.SetTrigger("Show"); // any-state transition restarts the state
        host.Frame();
        Assert.Equal(0.2f, go.Transform.LocalScale.X, 3);
        anim.SetTrigger("Hide");
        // Three frames are 0.3 s, past Hide's 0.25 s, so the scale rests on the last key, 0.
        host.Frames(3);
        Assert.Equal("Hide", anim.CurrentClip);
        Assert.Equal(0f, go.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Five frames of 0.05 s make 0.25 s, half of Show, hence 0.5 when time runs and 0 when it is
    /// frozen.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]   // game time: frozen while paused
    [InlineData(true, 0f, 0.5f)]  // real time: runs while paused
    [InlineData(false, 1f, 0.5f)]
    public void Animators_run_on_scaled_or_unscaled_time(bool unscaled, float timeScale, float expectedScale)
    {
        using var host = new HeadlessHost { FrameDelta = 0.05f };
        var anim = Popup(host, out var go);
        anim.UseUnscaledTime = unscaled;
        host.Time.TimeScale = timeScale;
        anim.Play("Show");
        host.Frames(5);
        Assert.Equal(expectedScale, go.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// At speed 1, 1.95 s holds nine full cycles of 0.2 s, plus the tick at 0: ten. At speed 2, 3.9
    /// s holds nineteen, plus one: twenty.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 20)]
    [InlineData(0f, 1)] // the event at time 0 fires on entry even when frozen
    public void Looping_clip_events_repeat_every_cycle_at_the_animator_speed(float speed, int expected)
    {
        using var host = new HeadlessHost { FrameDelta = 0.05f };
        var go = host.CreateObject("Counter");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Tick", loop: true) { Length = 0.2f }.Event(0f, "CountOff"));
        var receiver = go.AddComponent<CountReceiver>();
        anim.Speed = speed;
        host.Frames(39); // 1.95 s: ticks at 0, 0.2, ... of animation time
        Assert.Equal(expected, receiver.Calls); // calls the method by name on the object's components
    }

    [Fact]
    public void Integer_condition_leaves_a_counting_loop_when_it_reaches_zero()
    {
        using var host = new HeadlessHost { FrameDelta = 0.01f };
        var go = host.CreateObject("Counter");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Idle"));
        anim.AddClip(new AnimationClip("Count", loop: true) { Length = 0.1f }.Event(0.1f, "CountOff"));
        anim.AddTransition(null, "Count").OnTrigger("start");
        anim.AddTransition("Count", "Idle").When("count", ConditionMode.Equals, 0);
        int left = 7, counted = 0;
        anim.AddEventHandler("CountOff", () => { left--; counted++; anim.SetInteger("count", left); });
        // Set before the trigger, so the exit condition compares 7 with 0 from the first cycle on;
        // the handler then lowers it by one per loop.
        anim.SetInteger("count", left);
        anim.SetTrigger("start");
        // 2 s is room for about twenty loops of 0.1 s, so a loop that missed its exit would count
        // well past 7.
        host.Frames(200);
        Assert.Equal(7, counted);
        Assert.Equal("Idle", anim.CurrentClip);
    }

    [Fact]
    public void Exit_time_transition_follows_the_end_of_a_clip_and_tracks_reach_ui_and_activity()
    {
        using var host = new HeadlessHost { FrameDelta = 0.1f };
        var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
        var go = canvas.GameObject.CreateChild("Panel");
        var img = go.AddComponent<Image>();
        var child = go.CreateChild("Star");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Idle"));
        anim.AddClip(new AnimationClip("In")
            .Track("", AnimProperty.FillAmount, (0f, 0f), (0.4f, 1f))
            .Track("", AnimProperty.PositionY, (0f, -100f), (0.4f, 0f))
            .Track("", AnimProperty.Alpha, (0f, 0f), (0.4f, 1f))
            .Track("Star", AnimProperty.Active, (0f, 0f), (0.3f, 1f)));
        anim.AddTransition(null, "In").OnTrigger("Show");
        anim.AddTransition("In", "Idle").AtExitTime(1f);
        anim.SetTrigger("Show");
        host.Frames(2);
        // 0.2 s is half of the 0.4 s tracks. The Active track does not blend: a linear value would
        // be 0.67 here, yet the child stays off until the key at 0.3 s.
        Assert.Equal(0.5f, img.FillAmount, 3);
        Assert.Equal(-50f, img.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, img.Color.a, 3);
        Assert.False(child.ActiveSelf);
        host.Frame();
        Assert.True(child.ActiveSelf);
        host.Frame();
        // The exit time of 1 means the whole clip, 0.4 s, not one second. Idle has no tracks here,
        // so the last values of In stay in place.
        Assert.Equal(1f, img.FillAmount, 3);
        Assert.Equal("Idle", anim.CurrentClip); // left at the end of the clip, after its last frame was shown
    }

    [Fact]
    public void Bad_names_are_reported_not_thrown()
    {
        using var host = new HeadlessHost { FrameDelta = 0.1f };
        var anim = Popup(host, out _);
        anim.Play("Nope");
        Assert.True(host.LogContains("state could not be found: Nope", true));
        anim.GetClip("Show")!.Event(0.1f, "Missing");
        anim.Play("Show");
        host.Frames(3);
        anim.Play("Show");
        host.Frames(3);
        // Show passes 0.1 s in both plays, but the unresolved event name is logged once.
        Assert.Single(host.World.Log.Recent(), l => l.Text.Contains("'Missing'"));
        // Mistakes made while building do throw: a transition to an unknown clip, and keys whose
        // times run backwards, 1 before 0.5.
        Assert.Throws<ArgumentException>(() => anim.AddTransition(null, "Nope"));
        Assert.Throws<ArgumentException>(() => new AnimationClip("x").Track("", AnimProperty.Alpha, (1f, 0f), (0.5f, 1f)));
    }
}
