/*
 * Drives component hooks through a HeadlessHost, one frame at a time, and compares the order in
 * which they ran with an expected list. The nested components are probes: they write to static
 * lists or count their updates, and the tests step the host with Frame and then read the result.
 * Since those lists are static, a test that reads one installs a new list before its components
 * can wake. Together the tests pin down when objects wake, start, update and die, how execution
 * order sorts updates, and that an exception in one hook does not end the frame.
 */
using System.Collections;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes one entry per hook call, as "Tag:Hook". The tag is read when the hook fires, so a
    /// hook that runs before the caller has set Tag is logged with an empty tag, as ":Awake". That
    /// shows whether a component woke inside AddComponent or later.
    /// </summary>
    internal sealed class Recorder : Component
    {
        public static List<string> Events = new();
        public string Tag = "";
        private void R(string e) => Events.Add(Tag + ":" + e);
        protected internal override void Awake() => R("Awake");
        protected internal override void OnEnable() => R("OnEnable");
        protected internal override void Start() => R("Start");
        protected internal override void Update() => R("Update");
        protected internal override void LateUpdate() => R("LateUpdate");
        protected internal override void OnDisable() => R("OnDisable");
        protected internal override void OnDestroy() => R("OnDestroy");
    }

    /// <summary>
    /// Installs a new list and returns the same reference, so a test can hold it as ev while the
    /// recorders write to it through the static field. Call it before adding any Recorder; calling
    /// it again midway would leave the old ev cut off from new events.
    /// </summary>
    private static List<string> Fresh() => Recorder.Events = new List<string>();

    /// <summary>
    /// The expected lists are exact, so an extra hook fails the test just as a missing one does.
    /// </summary>
    [Fact]
    public void Hooks_run_in_engine_order_through_enable_disable_and_destroy()
    {
        using var host = new HeadlessHost();
        var ev = Fresh();
        var go = host.CreateObject("a");
        go.AddComponent<Recorder>().Tag = "a";
        // Awake and OnEnable run at once; Start waits for the first frame.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, ev);
        // Clearing keeps ev and Recorder.Events the same list, so later hooks still show up here.
        ev.Clear();
        host.Frame();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, ev);
        ev.Clear();
        // The frame run while the object is inactive must add no Update or LateUpdate. After
        // reactivation there is an OnEnable but no second Awake or Start, which leaves four events
        // for the two frames.
        go.SetActive(false);
        host.Frame();
        go.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate" }, ev);
        ev.Clear();
        // Destroy only marks the object: it still gets Update and LateUpdate in the coming frame,
        // and OnDisable and OnDestroy follow them.
        host.World.Destroy(go);
        Assert.Empty(ev); // destruction waits for the end of the frame
        host.Frame();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, ev);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_parent_activation_cascades()
    {
        using var host = new HeadlessHost();
        var ev = Fresh();
        var parent = host.CreateObject("p");
        // The parent is switched off before the child exists, so the child is inactive through its
        // parent although its own flag is never touched. Awake is therefore held back and Tag is
        // set in time, giving "c:Awake" and not ":Awake".
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        child.AddComponent<Recorder>().Tag = "c";
        host.Frame();
        Assert.Empty(ev);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, ev);
        ev.Clear();
        // No frame runs around this call, so it also shows that OnDisable comes at once and does
        // not wait for a frame.
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, ev);
        // Never-awoken objects get no OnDestroy.
        var sleeper = host.CreateObject("s");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>().Tag = "s";
        ev.Clear();
        host.World.DestroyImmediate(sleeper);
        Assert.Empty(ev);
    }

    /// <summary>
    /// The build callback runs inside Instantiate. Waking is held back until it returns, so hooks
    /// can rely on the whole tree and on field values set during the build.
    /// </summary>
    [Fact]
    public void Template_tree_wakes_after_it_is_fully_built()
    {
        using var host = new HeadlessHost();
        var ev = Fresh();
        string? seenChild = null;
        var t = new Template("T", root =>
        {
            root.AddComponent<Recorder>().Tag = "root";
            // Hooks would fire here if adding a component to a template woke it at once, as it
            // does on a live object.
            Assert.Empty(Recorder.Events);
            var c = root.CreateChild("child");
            c.AddComponent<Recorder>().Tag = "child";
            seenChild = root.Transform.Find("child")?.Name;
        });
        var parent = host.CreateObject("holder");
        var inst = host.World.Instantiate(t, parent.Transform);
        Assert.Equal("child", seenChild);
        Assert.Same(parent.Transform, inst.Transform.Parent);
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, ev);
    }

    /// <summary>
    /// The three probes differ only in their order value: -50, none and 50. The expected result
    /// places a component without the attribute between the other two.
    /// </summary>
    [ExecutionOrder(-50)] private sealed class Early : Component { protected internal override void Update() => LifecycleTests.Order.Add("early"); }
    [ExecutionOrder(50)] private sealed class Late : Component { protected internal override void Update() => LifecycleTests.Order.Add("late"); }
    private sealed class Middle : Component { protected internal override void Update() => LifecycleTests.Order.Add("middle"); }
    /// <summary>
    /// The hooks look this field up on each call, so a test can swap in a new list and the probes
    /// will follow.
    /// </summary>
    internal static List<string> Order = new();

    [Fact]
    public void Update_follows_execution_order_not_creation_order()
    {
        using var host = new HeadlessHost();
        Order = new List<string>();
        // Added in the reverse of the expected order, so running by creation would give late,
        // middle, early and fail.
        host.Add<Late>();
        host.Add<Middle>();
        host.Add<Early>();
        host.Frame();
        Assert.Equal(new[] { "early", "middle", "late" }, Order);
    }

    /// <summary>
    /// Ten components without hooks must leave the count at 0, and one with an Update override must
    /// raise it to 1. An idle component thus costs nothing per frame.
    /// </summary>
    [Fact]
    public void Idle_components_are_not_scheduled()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10; i++) host.Add<Idle>();
        Assert.Equal(0, host.World.UpdateHookCount);
        host.Add<Middle>();
        Assert.Equal(1, host.World.UpdateHookCount);
    }

    private sealed class Idle : Component;

    /// <summary>
    /// Spawns on its first update only, so there is exactly one "spawned" child for the test to
    /// find, however many frames run.
    /// </summary>
    private sealed class Spawner : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            if (Updates == 1) GameObject.CreateChild("spawned").AddComponent<Counter>();
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// In frame 1 the Spawner adds the Counter while updates are running, and the Counter must stay
    /// at 0. In frame 2 it reaches 1. A component added midway therefore does not join the pass in
    /// progress.
    /// </summary>
    [Fact]
    public void Component_added_during_update_starts_updating_next_frame()
    {
        using var host = new HeadlessHost();
        var s = host.Add<Spawner>();
        host.Frame();
        var c = s.GameObject.Transform.Find("spawned")!.GameObject.GetComponent<Counter>()!;
        Assert.Equal(0, c.Updates);
        host.Frame();
        Assert.Equal(1, c.Updates);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        // Added ahead of the Counter: if its exception ended the frame before the Counter's turn,
        // Updates would stay 0.
        host.Add<Thrower>();
        var c = host.Add<Counter>();
        host.Frame();
        Assert.Equal(1, c.Updates);
        Assert.True(host.LogContains("boom", isError: true));
    }
}
