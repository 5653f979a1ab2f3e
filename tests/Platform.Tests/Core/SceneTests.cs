/*
 * Checks scene loading and unloading on a HeadlessHost. Each test registers scenes by name with a
 * build callback, starts an operation through World.Scenes or the host's LoadScene helper, and
 * steps frames where it drives the operation itself. The assertions cover the operation's
 * progress, the loaded and unloaded events, and which objects outlive the change.
 */
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Held_load_stays_at_point_nine_until_activation_then_raises_loaded()
    {
        using var host = new HeadlessHost();
        var loaded = new List<string>();
        host.World.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        host.Scene("A", s => s.CreateObject("a-root"));
        var op = host.World.Scenes.LoadSceneAsync("A", LoadSceneMode.Additive);
        // Has to be set before the first frame runs, or the load could complete before it is held.
        op.AllowSceneActivation = false;
        // Ten frames are far more than the load needs, as one frame completes it once activation
        // is allowed. Progress staying at 0.9 is therefore due to the hold and not to unfinished
        // work.
        host.Frames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(loaded);
        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "A" }, loaded);
        Assert.NotNull(op.Scene!.Find("a-root"));
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var unloaded = new List<string>();
        host.World.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        // The keeper is marked while scene A is being built, so it already belongs to the
        // surviving scene when B replaces A.
        host.Scene("A", s => { s.CreateObject("doomed"); s.CreateObject("keeper").DontDestroyOnLoad(); });
        host.Scene("B", s => s.CreateObject("b"));
        var a = host.LoadScene("A");
        // Fetched while A is still loaded, so the test can ask the object itself whether it was
        // destroyed.
        var doomed = a.Find("doomed")!;
        host.LoadScene("B");
        Assert.Contains("A", unloaded);
        Assert.True(doomed.IsDestroyed);
        Assert.NotNull(host.World.Scenes.DontDestroyScene.Find("keeper"));
        Assert.Equal("B", host.World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Loads finish in the order they were requested. B has no hold of its own, yet it waits
    /// because A is ahead of it; once A is released, a single frame completes both.
    /// </summary>
    [Fact]
    public void A_held_load_blocks_loads_queued_behind_it()
    {
        using var host = new HeadlessHost();
        host.Scene("A", _ => { }).Scene("B", _ => { });
        var a = host.World.Scenes.LoadSceneAsync("A", LoadSceneMode.Additive);
        a.AllowSceneActivation = false;
        var b = host.World.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        host.Frames(5);
        Assert.False(b.IsDone);
        a.AllowSceneActivation = true;
        host.Frame();
        Assert.True(a.IsDone && b.IsDone);
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.Scene("A", s => s.CreateObject("x"));
        var a = host.LoadScene("A", LoadSceneMode.Additive);
        var x = a.Find("x")!;
        // The request alone changes nothing on the objects: x is still alive here, and the next
        // frame destroys it, completes the operation and marks the scene as not loaded.
        var op = host.World.Scenes.UnloadSceneAsync(a);
        Assert.False(x.IsDestroyed);
        host.Frame();
        Assert.True(op.IsDone && x.IsDestroyed && !a.IsLoaded);
    }

    [Fact]
    public void Unknown_scene_name_fails_clearly()
    {
        using var host = new HeadlessHost();
        // The exception comes from the call itself, with no frame run, so a wrong name shows up at
        // the caller and not later in an operation.
        var e = Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadSceneAsync("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}
