/*
 * Pins down the frame on which coroutines resume, their order within it, and what ends them early.
 * Runner.Wait yields one instruction and then logs its tag with the frame number, so "real@5"
 * means the wait tagged real ended on frame 5. The tests start such waits on a HeadlessHost, step
 * it by hand and compare the log.
 */
using System.Collections;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Core;

public class CoroutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The log line runs only when the wait is resumed, so a stopped coroutine leaves no trace;
        /// the stop test relies on that.
        /// </summary>
        public IEnumerator Wait(object yield, string tag)
        {
            yield return yield;
            Log.Add(tag + "@" + Clock.FrameCount);
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        r.StartCoroutine(r.Wait(new WaitForSeconds(0.5f), "scaled"));
        r.StartCoroutine(r.Wait(new WaitForSecondsRealtime(0.5f), "real"));
        host.World.Time.TimeScale = 0;
        host.Frames(60, 0.1f);
        // 0.5 s at 0.1 s a frame is five frames. The scaled wait is still missing after all 60.
        Assert.Equal(new[] { "real@5" }, r.Log);
        host.World.Time.TimeScale = 1;
        host.Frames(5, 0.1f);
        // Scaled time starts to count after the 60 frozen frames, and five more make 65.
        Assert.Equal(new[] { "real@5", "scaled@65" }, r.Log);
    }

    [Theory]
    [InlineData(0.1f, 0.3f, 3)] // resumes on the first frame at or past the wait
    [InlineData(0.25f, 0.3f, 2)]
    [InlineData(1f / 60, 0f, 1)] // a zero wait still yields to the next frame
    public void Wait_for_seconds_resumes_on_the_right_frame(float delta, float seconds, int frame)
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        r.StartCoroutine(r.Wait(new WaitForSeconds(seconds), "w"));
        host.Frames(5, delta);
        // Five frames are more than any case needs, and a wait that never resumed would fail here
        // on the empty list.
        Assert.Equal("w@" + frame, r.Log[0]);
    }

    [Fact]
    public void Next_frame_condition_end_of_frame_and_nested_tasks()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        bool flag = false;
        r.StartCoroutine(r.Wait(null!, "null"));
        r.StartCoroutine(r.Wait(new WaitUntil(() => flag), "until"));
        r.StartCoroutine(r.Wait(WaitForEndOfFrame.Instance, "eof"));
        // Yields a bare enumerator, which runs as a nested task without a StartCoroutine of its
        // own.
        IEnumerator Outer()
        {
            yield return r.Wait(null!, "inner");
            r.Log.Add("outer@" + r.Clock.FrameCount);
        }
        r.StartCoroutine(Outer());
        host.Frame();
        // eof was started before Outer but comes last, after the ordinary resumes of the frame.
        // outer follows inner at once, without losing a frame, and until is absent because its
        // flag is still false.
        Assert.Equal(new[] { "null@1", "inner@1", "outer@1", "eof@1" }, r.Log);
        flag = true;
        host.Frame();
        Assert.Contains("until@2", r.Log);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_by_handle()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        var a = r.StartCoroutine(r.Wait(new WaitForSeconds(1), "a"));
        var b = r.StartCoroutine(r.Wait(new WaitForSeconds(1), "b"));
        r.StopCoroutine(a);
        Assert.True(a.IsDone && a.WasStopped);
        r.Enabled = false;
        // Checked with no frame in between: disabling the component ends its coroutines at once.
        Assert.True(b.IsDone);
        r.Enabled = true;
        var c = r.StartCoroutine(r.Wait(new WaitForSeconds(1), "c"));
        host.World.Destroy(r.GameObject);
        host.Frames(120);
        Assert.True(c.IsDone);
        Assert.Empty(r.Log);
    }

    [Fact]
    public void Starting_on_an_inactive_component_is_refused_with_a_log_line()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        r.GameObject.SetActive(false);
        // A refused start still returns a handle, already done, so callers need no null check.
        var co = r.StartCoroutine(r.Wait(null!, "x"));
        Assert.True(co.IsDone);
        Assert.True(host.LogContains("Coroutine couldn't be started", isError: true));
    }

    [Fact]
    public void Waiting_on_another_task_resumes_when_it_ends()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Runner>();
        var inner = r.StartCoroutine(r.Wait(new WaitForSeconds(0.1f), "inner"));
        IEnumerator Outer()
        {
            // Yields the handle of a coroutine that is already running, unlike the nested
            // enumerator above. Its 0.1 s at 0.05 s a frame ends on frame 2.
            yield return inner;
            r.Log.Add("outer@" + r.Clock.FrameCount);
        }
        r.StartCoroutine(Outer());
        host.Frames(10, 0.05f);
        // The waiting task resumes in the same pass in which the awaited one ends.
        Assert.Equal(new[] { "inner@2", "outer@2" }, r.Log);
    }
}
