/*
 * Drives keys and pointers through a HeadlessHost with chosen timestamps and checks that handlers
 * and key queries report those times. Events queued before a frame are applied when it runs, so
 * the tests queue first, call Frame, then read what the components recorded. Recorder collects
 * handler calls, KeyTimes polls key edges from Update, and Target lets a pointer hit its object
 * anywhere on screen. Unusable stamps, allocation during routing and a row reset from inside a
 * pointer-up handler are covered as well.
 */
using System.Numerics;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Core;

/// <summary>Every input event carries the time it was read, through keys, key-driven fingers and pointers.</summary>
public class StampedInputTests
{
    /// <summary>
    /// Copies the values out at call time instead of keeping the event object, because
    /// Input.EventTime holds the event's time only while the handler runs.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler
    {
        public readonly List<(string what, double time, double eventTime)> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add(("down", e.Time, Input.EventTime));
        public void OnPointerUp(PointerEventData e) => Seen.Add(("up", e.Time, Input.EventTime));
        public void OnPointerEnter(PointerEventData e) => Seen.Add(("enter", e.Time, Input.EventTime));
    }

    private sealed class Target : Component, IRaycaster
    {
        public int SortOrder => 0;
        public bool IsActive => true;
        public GameObject? Raycast(Vector2 screenPos) => GameObject;
    }

    /// <summary>
    /// Builds three recorders b0 to b2 as lanes 0 to 2 and binds Digit1 to Digit3 to them, so
    /// Digit3 reaches row[2]. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, Recorder[] row) Row()
    {
        var host = new HeadlessHost();
        var row = new Recorder[3];
        for (int i = 0; i < 3; i++) row[i] = host.Add<Recorder>("b" + i);
        host.Input.KeyMap.SetRow(row.Select(r => (GameObject?)r.GameObject).ToArray());
        for (int i = 0; i < 3; i++) host.Input.KeyMap.Bind(Key.Digit1 + i, i);
        return (host, row);
    }

    [Fact]
    public void Keys_and_the_fingers_they_drive_carry_the_time_they_were_read()
    {
        var (host, row) = Row();
        using var _ = host;
        host.Frames(3, 0.016f);
        double t0 = host.Time.RealtimeSinceStartupAsDouble;
        // The three stamps lie inside the coming 16 ms frame, and Digit1 goes down and up within
        // it, so one frame must deliver both edges.
        host.PressKeyAt(Key.Digit1, t0 + 0.003);
        host.PressKeyAt(Key.Digit3, t0 + 0.011);
        host.ReleaseKeyAt(Key.Digit1, t0 + 0.0125);
        double t1 = 0;
        var probe = host.Add<KeyTimes>();
        host.Frame(0.016f);
        t1 = host.Time.RealtimeSinceStartupAsDouble;
        Assert.Equal(t0 + 0.016, t1, 6);
        Assert.Equal(t0 + 0.003, probe.Down1, 9);
        Assert.Equal(t0 + 0.011, probe.Down3, 9);
        Assert.Equal(t0 + 0.0125, probe.Up1, 9);
        // Digit2 was not pressed, so its query gives NaN; the finite times above prove that Update
        // ran and that NaN is not just the field's initial value.
        Assert.True(double.IsNaN(probe.Down2));
        Assert.Equal(new[] { ("enter", t0 + 0.003), ("down", t0 + 0.003), ("up", t0 + 0.0125) }, row[0].Seen.Select(s => (s.what, s.time)));
        Assert.Equal(("down", t0 + 0.011), row[2].Seen.Select(s => (s.what, s.time)).Last());
        // While handlers run, the input's event time is the event's; outside, the frame's.
        Assert.All(row.SelectMany(r => r.Seen), s => Assert.Equal(s.time, s.eventTime));
        Assert.Equal(t1, host.Input.EventTime);
    }

    private sealed class KeyTimes : Component
    {
        public double Down1 = double.NaN, Down2 = double.NaN, Down3 = double.NaN, Up1 = double.NaN;
        protected internal override void Update()
        {
            Down1 = Input.GetKeyDownTime(Key.Digit1);
            Down2 = Input.GetKeyDownTime(Key.Digit2);
            Down3 = Input.GetKeyDownTime(Key.Digit3);
            Up1 = Input.GetKeyUpTime(Key.Digit1);
        }
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(1e9)] // from the future: a clock mix-up must not judge a press before it happened
    [InlineData(double.PositiveInfinity)]
    public void An_event_without_a_usable_time_takes_the_frame_that_applies_it(double stamp)
    {
        var (host, row) = Row();
        using var _ = host;
        host.Frames(2, 0.02f);
        host.World.Input.QueueKeyDown(Key.Digit2, stamp);
        host.Frame(0.02f);
        // A stamp of 1e9 s lies far past the clock after three 20 ms frames, so like NaN and
        // infinity it is replaced by the frame's own time.
        Assert.Equal(host.Time.RealtimeSinceStartupAsDouble, row[1].Seen.Single(s => s.what == "down").time);
    }

    [Fact]
    public void Pointers_carry_their_time_and_routing_them_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var r = host.Add<Recorder>("pad");
        host.World.Input.Events.AddRaycaster(r.GameObject.AddComponent<Target>());
        host.Input.KeyMap.SetRow(new GameObject?[] { r.GameObject });
        host.Input.KeyMap.Bind(Key.J, 0);
        // Warm up: lists and pools reach their working size.
        for (int i = 0; i < 50; i++) Cycle(host, i);
        r.Seen.Clear();
        // Room for the recordings is reserved before measuring: a cycle logs at most enter, down
        // and up for the key and again for the pointer, so 100 cycles need no more than 600
        // entries.
        r.Seen.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle(host, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        double t = host.Time.RealtimeSinceStartupAsDouble;
        host.PointerDownAt(new Vector2(5, 5), t + 0.004, 3);
        host.PointerUpAt(new Vector2(5, 5), t + 0.009, 3);
        host.Frame(0.01f);
        // The 100 cycles left their records in the list, so only the last three belong to pointer
        // 3.
        Assert.Equal(new[] { ("enter", t + 0.004), ("down", t + 0.004), ("up", t + 0.009) }, r.Seen.Skip(r.Seen.Count - 3).Select(s => (s.what, s.time)));
    }

    private sealed class Resetter : Component, IPointerDownHandler, IPointerUpHandler
    {
        public GameObject?[] Row = Array.Empty<GameObject?>();
        public readonly List<PointerEventData> Downs = new();
        public void OnPointerDown(PointerEventData e) => Downs.Add(e);
        // Lifting one finger resets the row, which lifts every finger, this one again among them.
        public void OnPointerUp(PointerEventData e) => Input.KeyMap.SetRow(Row);
    }

    [Fact]
    public void A_row_reset_from_inside_a_lift_leaves_every_later_press_its_own_record()
    {
        using var host = new HeadlessHost();
        var a = host.Add<Resetter>("a");
        var b = host.Add<Resetter>("b");
        var c = host.Add<Resetter>("c");
        var row = new GameObject?[] { a.GameObject, b.GameObject, c.GameObject };
        a.Row = b.Row = c.Row = row;
        host.Input.KeyMap.SetRow(row);
        host.Input.KeyMap.Bind(Key.J, 0);
        host.Input.KeyMap.Bind(Key.L, 2);
        for (int round = 0; round < 3; round++)
        {
            host.PressKey(Key.J);
            host.PressKey(Key.L);
            host.Frame();
            // Lifting J runs a's handler, which sets the row again while L is still held; the
            // later release of L then meets a finger already lifted.
            host.ReleaseKey(Key.J);
            host.Frame();
            host.ReleaseKey(Key.L);
            host.Frame();
        }
        host.PressKey(Key.J);
        host.PressKey(Key.L);
        host.Frame();
        var (da, dc) = (a.Downs[^1], c.Downs[^1]);
        // If a lift handed back one record twice, these two presses could share it, and the later
        // one would overwrite the target and id of the first.
        Assert.NotSame(da, dc);
        Assert.NotEqual(da.PointerId, dc.PointerId);
        Assert.Same(a.GameObject, da.PressTarget);
        Assert.Same(c.GameObject, dc.PressTarget);
    }

    /// <summary>
    /// Queues one key tap and one pointer tap with rising stamps 1 to 4 ms ahead, then runs a 5 ms
    /// frame that covers them. Pointer ids rotate through 0, 1 and 2.
    /// </summary>
    private static void Cycle(HeadlessHost host, int i)
    {
        double t = host.Time.RealtimeSinceStartupAsDouble;
        host.PressKeyAt(Key.J, t + 0.001);
        host.ReleaseKeyAt(Key.J, t + 0.002);
        host.PointerDownAt(new Vector2(1, 1), t + 0.003, i % 3);
        host.PointerUpAt(new Vector2(1, 1), t + 0.004, i % 3);
        host.Frame(0.005f);
    }
}
