/*
 * Checks how pooled objects are handed out, taken back and reset, for plain objects, for the
 * registry of pools by type and for scene objects. The plain and the scene pool are drained past
 * their prepared stock on purpose, so the tests see both prepared and newly made objects. Small
 * counting types record the resets. The last tests cover delayed callbacks, activation of a list
 * with nulls and fixed names, which need no pool.
 */
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Framework;

public class PoolTests
{
    public sealed class Item : IResettable
    {
        public int Resets;
        public void Reset() => Resets++;
    }

    public sealed class Other { }

    [Fact]
    public void Pool_hands_out_prepared_items_first_then_new_ones_and_returns_freed_last_in_first_out()
    {
        var pool = new Pool<Item>();
        var prepared = new HashSet<Item>();
        // Takes out the whole prepared stock; a set of 32 afterwards proves that no item was
        // handed out twice.
        for (int i = 0; i < Pool<Item>.startingSize; i++) prepared.Add(pool.obtain());
        Assert.Equal(32, prepared.Count);
        var extra = pool.obtain();
        Assert.DoesNotContain(extra, prepared);
        var a = prepared.First();
        var b = prepared.Last();
        pool.free(a);
        pool.free(b);
        Assert.Same(b, pool.obtain());
        Assert.Same(a, pool.obtain());
        // The item was obtained twice but freed once, so the single reset belongs to the free.
        Assert.Equal(1, a.Resets);
        // The typed pool would not compile with an Other; through IPool the argument is checked at
        // run time, by the cast.
        Assert.Throws<InvalidCastException>(() => ((IPool)pool).free(new Other()));
    }

    // Registry tests share one static registry, so they use types nobody else pools.
    public sealed class RegA { }
    public sealed class RegB { }

    [Fact]
    public void Registry_returns_one_pool_per_type_and_rejects_a_second_registration()
    {
        var p = Pools.get<RegA>();
        Assert.Same(p, Pools.get<RegA>());
        var e = Assert.Throws<ArgumentException>(() => Pools.set(new Pool<RegA>()));
        Assert.Equal("Pool with type RegA already registered.", e.Message);
        Assert.Equal("Object cannot be null.", Assert.Throws<ArgumentException>(() => Pools.free(null)).Message);
        Assert.Equal("Cannot free null list of Objects.", Assert.Throws<ArgumentException>(() => Pools.freeAll(null)).Message);
        Pools.free(new RegB()); // no pool for the type: nothing happens
        // The check uses the difference, so it does not depend on how many items the pool starts
        // with.
        var before = p.FreeCount;
        Pools.freeAll(new List<object> { new RegA(), new RegA() });
        Assert.Equal(before + 2, p.FreeCount);
    }

    private sealed class Pooled : Component, IPooleable
    {
        public SceneObjectPool? Pool { get; set; }
        public int Resets;
        public void Reset() => Resets++;
    }

    [Fact]
    public void Scene_pool_prepares_inactive_copies_grows_by_one_and_resets_everything_in_use()
    {
        using var host = new HeadlessHost();
        var parent = host.CreateObject("parent");
        var t = new Template("P", go => go.AddComponent<Pooled>());
        var pool = new SceneObjectPool(parent.Transform, t, 2);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.All(parent.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        var freed = new List<GameObject>();
        pool.OnFree += freed.Add;
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get(); // empty stack: one more copy
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.Same(pool, c.GetComponent<Pooled>()!.Pool);
        Assert.Equal(3, pool.inUse.Count);
        pool.Reset();
        Assert.Empty(pool.inUse);
        // Reset frees in the order of Get and goes through OnFree, so a listener hears of all
        // three objects.
        Assert.Equal(new[] { a, b, c }, freed);
        Assert.Equal(2, a.GetComponent<Pooled>()!.Resets); // once on Get, once on Reset
    }

    private sealed class Waiter : Component;

    [Fact]
    public void Wait_time_task_calls_back_after_scaled_seconds_and_set_active_all_skips_nulls()
    {
        using var host = new HeadlessHost();
        var w = host.Add<Waiter>();
        int called = 0;
        w.WaitTimeTask(0.5f, () => called++);
        // A null callback must pass through the same wait without an exception.
        w.WaitTimeTask(0.5f, null);
        // 29 frames of 1/60 s make about 0.483 s, short of the 0.5 s; two more make about 0.517 s.
        // The spare frame leaves room for rounding in the summed float times.
        host.Frames(29, 1f / 60);
        Assert.Equal(0, called);
        host.Frames(2, 1f / 60);
        Assert.Equal(1, called);
        var objs = new GameObject?[] { host.CreateObject("x"), null, host.CreateObject("y") };
        objs.SetActiveAll(false);
        Assert.False(objs[0]!.ActiveSelf);
        Assert.False(objs[2]!.ActiveSelf);
    }

    [Fact]
    public void Variant_prefix_and_scene_names()
    {
        Assert.Equal("ZV_2/", ZVVersion.GetPrefix());
        Assert.True(ZVVersion.IsZV2() && !ZVVersion.IsZV1());
        Assert.Equal("Menu", Consts.Scenes.MainMenu);
        Assert.True(Consts.LayerNotes.Contains("NoteLargeIndicator"));
        Assert.False(Consts.LayerNotes.Contains("NoteConnector"));
    }
}
