/*
 * Exercises DiContainer: bindings are declared, then Resolve, Instantiate or Start creates objects
 * and passes dependencies to their Construct methods. The small nested classes record what they
 * received and when, so the tests can check injection order as well as the values. The later tests
 * join the container to a HeadlessHost, where templates, scene contexts and object contexts must
 * inject components before they wake. The static Order list is shared by three of the probes and
 * has to be cleared before use.
 */
using ZV.Platform.DI;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.DI;

public class ContainerTests
{
    public interface IClock { }
    public sealed class Clock : IClock { }
    public sealed class Config { public string Name = "cfg"; }

    /// <summary>
    /// Construct here and in Derived take different parameters, so they are overloads and neither
    /// overrides the other. The container has to find and call both; Calls, kept in the base,
    /// records the order.
    /// </summary>
    public class BaseService
    {
        public readonly List<string> Calls = new();
        public IClock? Clock;
        public void Construct(IClock clock) { Clock = clock; Calls.Add("base"); }
    }

    public sealed class Derived : BaseService
    {
        public Config? Config;
        public void Construct(Config config) { Config = config; Calls.Add("derived"); }
    }

    [Fact]
    public void Construct_methods_run_base_class_first()
    {
        var c = new DiContainer();
        c.Bind<IClock>().To<Clock>().AsSingle();
        c.Bind<Config>().AsSingle();
        // Derived has no binding of its own: Instantiate builds an unbound type and still fills
        // its dependencies from the container.
        var d = c.Instantiate<Derived>();
        Assert.Equal(new[] { "base", "derived" }, d.Calls);
        Assert.Same(c.Resolve<IClock>(), d.Clock);
        Assert.Same(c.Resolve<Config>(), d.Config);
    }

    /// <summary>
    /// Readonly, so a test empties it with Clear and cannot replace it. The constructors, Construct
    /// methods and Initialize methods below append to it as they run.
    /// </summary>
    public static readonly List<string> Order = new();

    /// <summary>
    /// Depends on LazyB, so injecting A forces B into existence although B is not bound as NonLazy.
    /// </summary>
    public sealed class EagerA : IInitializable
    {
        public EagerA() => Order.Add("new A");
        public void Construct(LazyB b) => Order.Add("inject A");
        public void Initialize() => Order.Add("init A");
    }

    public sealed class LazyB : IInitializable
    {
        public LazyB() => Order.Add("new B");
        public void Initialize() => Order.Add("init B");
    }

    public sealed class Queued
    {
        public void Construct(EagerA a) => Order.Add("inject Q");
    }

    /// <summary>
    /// Start works in phases: inject queued instances, create what is NonLazy, then call
    /// Initialize. Q needs A and A needs B, so the log reads new A, new B, inject A, inject Q.
    /// Initialize comes after all injection, in creation order, and includes B because it was made
    /// on the way.
    /// </summary>
    [Fact]
    public void Start_injects_queued_then_creates_eager_then_initializes_each_once()
    {
        Order.Clear();
        var c = new DiContainer();
        var q = new Queued();
        c.Bind<Queued>().FromInstance(q).Queued();
        c.Bind<EagerA>().AsSingle().NonLazy();
        c.Bind<LazyB>().AsSingle();
        // Declaring bindings must create nothing, not even for NonLazy ones; creation waits for
        // Start.
        Assert.Empty(Order);
        c.Start();
        // The second call must add nothing to the log, so repeating Start neither injects nor
        // initializes again.
        c.Start();
        // The queued object needs A, so A (and B through A) are made during its injection.
        Assert.Equal(new[] { "new A", "new B", "inject A", "inject Q", "init A", "init B" }, Order);
    }

    public sealed class NeedsQueued
    {
        public QueuedDep? Dep;
        public bool DepWasReady;
        /// <summary>
        /// Copies the dependency's flag at the moment of injection. Checking dep.Injected after
        /// Start would prove nothing, because by then both objects are injected.
        /// </summary>
        public void Construct(QueuedDep dep) { Dep = dep; DepWasReady = dep.Injected; }
    }

    public sealed class QueuedDep
    {
        public bool Injected;
        public void Construct(Config cfg) => Injected = true;
    }

    [Fact]
    public void A_queued_object_is_injected_before_whoever_depends_on_it()
    {
        var c = new DiContainer();
        c.Bind<Config>().AsSingle();
        var needs = new NeedsQueued();
        var dep = new QueuedDep();
        // Queued ahead of its dependency on purpose: working through the queue in plain order
        // would hand over dep before its own Construct had run, and DepWasReady would be false.
        c.Bind<NeedsQueued>().FromInstance(needs).Queued(); // queued first
        c.Bind<QueuedDep>().FromInstance(dep).Queued();
        c.Start();
        Assert.True(needs.DepWasReady);
    }

    /// <summary>
    /// A lookup starts in the container that was asked and goes up to the parent when nothing is
    /// bound there. Config is bound in both, so each gives its own. IClock is bound only in the
    /// parent, and the child must receive the parent's single instance, not a second one.
    /// </summary>
    [Fact]
    public void Children_see_parent_bindings_and_can_shadow_them()
    {
        var parent = new DiContainer();
        parent.Bind<Config>().FromInstance(new Config { Name = "parent" });
        parent.Bind<IClock>().To<Clock>().AsSingle();
        var child = new DiContainer(parent);
        child.Bind<Config>().FromInstance(new Config { Name = "child" });
        Assert.Equal("child", child.Resolve<Config>().Name);
        Assert.Equal("parent", parent.Resolve<Config>().Name);
        Assert.Same(parent.Resolve<IClock>(), child.Resolve<IClock>());
    }

    public sealed class Identified
    {
        public string? A, B;
        /// <summary>
        /// Both strings have the same type, so only the identifier can tell them apart. Config is
        /// left unbound in the test; without InjectOptional that parameter would make Instantiate
        /// throw.
        /// </summary>
        public void Construct([InjectId("SceneTo")] string a, [InjectId("From")] string b, [InjectOptional] Config? missing) { A = a; B = b; }
    }

    [Fact]
    public void Identifiers_select_bindings_and_optional_parameters_may_stay_unbound()
    {
        var c = new DiContainer();
        c.Bind<string>().FromInstance("Menu").WithId("SceneTo");
        c.Bind<string>().FromInstance("Game").WithId("From");
        var o = c.Instantiate<Identified>();
        Assert.Equal(("Menu", "Game"), (o.A, o.B));
    }

    /// <summary>
    /// The counter shows that FromMethod bound as transient runs its callback for each request: two
    /// Resolve calls give made == 2.
    /// </summary>
    [Fact]
    public void Transient_gives_new_instances_single_shares_and_factories_are_called_per_request()
    {
        var c = new DiContainer();
        int made = 0;
        c.Bind<Clock>().AsTransient();
        c.Bind<Config>().AsSingle();
        c.Bind<IClock>().FromMethod(_ => { made++; return new Clock(); }).AsTransient();
        Assert.NotSame(c.Resolve<Clock>(), c.Resolve<Clock>());
        Assert.Same(c.Resolve<Config>(), c.Resolve<Config>());
        c.Resolve<IClock>();
        c.Resolve<IClock>();
        Assert.Equal(2, made);
    }

    public sealed class NeedsMissing { public void Construct(IClock clock) { } }

    [Fact]
    public void A_missing_binding_names_the_type_and_who_asked()
    {
        var c = new DiContainer();
        var e = Assert.Throws<InjectionException>(() => c.Instantiate<NeedsMissing>());
        // The full text is compared, so the wording, the class name NeedsMissing and the parameter
        // name clock are all part of what is tested. Renaming any of them means changing this
        // line.
        Assert.Equal("Unable to resolve 'IClock' while injecting NeedsMissing: no binding in this container or its parents (parameter 'clock' of NeedsMissing.Construct)", e.Message);
        var e2 = Assert.Throws<InjectionException>(() => c.Resolve<IClock>("x"));
        Assert.Contains("'IClock' with identifier 'x'", e2.Message);
    }

    public interface ISelf { }
    public sealed class SelfAsking : ISelf
    {
        public ISelf? Me;
        public void Construct(ISelf me) => Me = me;
    }

    /// <summary>
    /// The instance exists before injection starts, so a request for ISelf during its own Construct
    /// can be answered with that instance. This must not be mistaken for a cycle, unlike CycA and
    /// CycB below, where neither object can be finished first.
    /// </summary>
    [Fact]
    public void A_queued_service_may_receive_itself()
    {
        var c = new DiContainer();
        var s = new SelfAsking();
        c.Bind<ISelf>().FromInstance(s).Queued();
        c.Start();
        Assert.Same(s, s.Me);
    }

    public sealed class CycA { public void Construct(CycB b) { } }
    public sealed class CycB { public void Construct(CycA a) { } }

    /// <summary>
    /// Resolving CycA needs CycB, which needs CycA again. Without detection this would recurse
    /// until the stack overflows, which ends the process and cannot be caught by a test.
    /// </summary>
    [Fact]
    public void A_cycle_is_reported_instead_of_overflowing()
    {
        var c = new DiContainer();
        c.Bind<CycA>().AsSingle();
        c.Bind<CycB>().AsSingle();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<CycA>());
        Assert.Contains("Cycle", e.Message);
    }

    public sealed class Widget : Component
    {
        public Config? Config;
        public bool AwakeSawConfig;
        public void Construct(Config config) => Config = config;
        /// <summary>
        /// Saves the answer at wake time; looking at Config later could not show whether injection
        /// came before Awake.
        /// </summary>
        protected internal override void Awake() => AwakeSawConfig = Config != null;
    }

    [Fact]
    public void Template_copies_are_injected_before_they_wake_and_factories_make_fresh_copies()
    {
        using var host = new HeadlessHost();
        var c = new DiContainer(host.Project, host.World);
        c.Bind<Config>().AsSingle();
        // The Widget sits on a child and not on the template's root, so both the binding and the
        // factory have to search the copy's subtree for it.
        var t = new Template("W", go => go.CreateChild("inner").AddComponent<Widget>());
        c.Bind<Widget>().FromComponentInNewTemplate(t).AsSingle();
        c.BindTemplateFactory<Widget>(t);
        var w = c.Resolve<Widget>();
        Assert.True(w.AwakeSawConfig);
        var f = c.Resolve<TemplateFactory<Widget>>();
        // The binding is single but the factory copies the same template again on each Create, so
        // w2 differs from w. It must be injected before waking just the same.
        var w2 = f.Create();
        Assert.NotSame(w, w2);
        Assert.True(w2.AwakeSawConfig);
    }

    private sealed class Marker : Component
    {
        public Config? Config;
        public string? Extra;
        /// <summary>
        /// Extra is optional, so a null tells the tests that no string binding was visible from
        /// where this Marker sits.
        /// </summary>
        public void Construct(Config config, [InjectOptional] string? extra) { Config = config; Extra = extra; }
    }

    [Fact]
    public void Scene_containers_inject_scene_objects_before_awake_and_consume_extras_once()
    {
        using var host = new HeadlessHost();
        host.Project.Bind<Config>().AsSingle();
        host.Scene("S", s =>
        {
            var root = s.CreateObject("ctx");
            root.AddComponent<SceneContext>();
            root.CreateChild("m").AddComponent<Marker>();
        });
        // Registered before the load and meant for one scene only. The first load uses it up, so
        // the pending count drops to 0 and the second load of the same scene leaves Extra null.
        host.Containers.AddExtraBindingsForNextScene(c => c.Bind<string>().FromInstance("from flow"));
        var first = host.LoadScene("S");
        var m1 = first.Find("m")!.GetComponent<Marker>()!;
        Assert.Same(host.Project.Resolve<Config>(), m1.Config);
        Assert.Equal("from flow", m1.Extra);
        Assert.Equal(0, host.Containers.PendingExtraCount);
        var second = host.LoadScene("S");
        Assert.Null(second.Find("m")!.GetComponent<Marker>()!.Extra);
    }

    /// <summary>
    /// Both Markers belong to the same scene and ask for the same types. Only the one below the
    /// object with GameObjectContext gets "local", while the one beside it gets null, so the
    /// binding does not leak upwards or sideways.
    /// </summary>
    [Fact]
    public void Sub_object_context_adds_bindings_only_its_subtree_sees()
    {
        using var host = new HeadlessHost();
        host.Project.Bind<Config>().AsSingle();
        host.Scene("S", s =>
        {
            var root = s.CreateObject("ctx");
            root.AddComponent<SceneContext>();
            root.CreateChild("outside").AddComponent<Marker>();
            var sub = root.CreateChild("sub");
            // The action is added while the scene is still being built, so it is in place before
            // the context installs its bindings.
            sub.AddComponent<GameObjectContext>().InstallActions.Add(c => c.Bind<string>().FromInstance("local"));
            sub.CreateChild("inside").AddComponent<Marker>();
        });
        var s = host.LoadScene("S");
        Assert.Null(s.Find("outside")!.GetComponent<Marker>()!.Extra);
        Assert.Equal("local", s.Find("inside")!.GetComponent<Marker>()!.Extra);
    }
}
