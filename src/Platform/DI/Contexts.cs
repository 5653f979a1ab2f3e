namespace ZV.Platform.DI;

/// <summary>A factory that copies a template, injects the copy and returns one of its components.</summary>
public sealed class TemplateFactory<T>(DiContainer container, Template template, Transform? parent = null) where T : class
{
    public Template Template { get; } = template;
    public Transform? Parent { get; set; } = parent;

    public T Create() => container.InstantiateTemplate<T>(Template, Parent);
    public T Create(Transform parent) => container.InstantiateTemplate<T>(Template, parent);
}

public static class FactoryBindings
{
    /// <summary>Binds a <see cref="TemplateFactory{T}"/> for the template, shared by the container.</summary>
    public static BindingBuilder BindTemplateFactory<T>(this DiContainer c, Template template, Transform? parent = null, object? id = null) where T : class
    {
        var b = c.Bind<TemplateFactory<T>>().FromMethod(x => new TemplateFactory<T>(x, template, parent)).AsSingle();
        if (id != null) b.WithId(id);
        return b;
    }
}

/// <summary>
/// A sub-container for an object tree inside a scene: its installers add bindings that only the objects
/// under it see; everything else comes from the scene's container.
/// </summary>
public sealed class GameObjectContext : Component
{
    public List<IInstaller> Installers { get; } = new();
    public List<Action<DiContainer>> InstallActions { get; } = new();
    public DiContainer? Container { get; private set; }

    internal void Run(DiContainer parent)
    {
        if (Container != null) return;
        var c = new DiContainer(parent) { Scene = GameObject.Scene, DefaultParent = Transform };
        Container = c;
        foreach (var i in Installers) i.InstallBindings(c);
        foreach (var a in InstallActions) a(c);
        foreach (var comp in GameObject.AllComponents.ToArray()) if (comp != this) c.QueueForInject(comp);
        foreach (var ch in Transform.Children.ToArray()) c.QueueForInject(ch.GameObject);
        c.Start();
    }
}

/// <summary>
/// Wiring of a scene: put one on a root object of the scene, add installers; when the scene is built its
/// container is made (parent: <see cref="ContainerHub.ParentFor"/>), installers run, extra registrations
/// waiting for the next scene are applied, every object of the scene is injected and the container starts,
/// all before any object of the scene wakes up.
/// </summary>
public sealed class SceneContext : Component
{
    public List<IInstaller> Installers { get; } = new();
    public List<Action<DiContainer>> InstallActions { get; } = new();
    /// <summary>Name of a loaded scene whose container is the parent; null uses the hub's default.</summary>
    public string? ParentSceneName { get; set; }
    public DiContainer? Container { get; internal set; }
}

/// <summary>Keeps the project container and builds scene containers as scenes are built.</summary>
public sealed class ContainerHub
{
    private readonly World _world;
    private readonly List<Action<DiContainer>> _extraForNext = new();

    public ContainerHub(World world, DiContainer? project = null)
    {
        _world = world;
        Project = project ?? new DiContainer(null, world);
        world.Scenes.SceneBuilt += OnSceneBuilt;
    }

    public DiContainer Project { get; }

    /// <summary>Picks the parent container of a scene without its own parent setting (default: the project).</summary>
    public Func<Scene, DiContainer>? ParentFor { get; set; }

    /// <summary>Registrations that apply to the next scene container that starts, then are dropped.</summary>
    public void AddExtraBindingsForNextScene(Action<DiContainer> install) => _extraForNext.Add(install);

    public int PendingExtraCount => _extraForNext.Count;

    public static DiContainer? ContainerOf(Scene? scene) => scene?.Container as DiContainer;

    private void OnSceneBuilt(Scene scene)
    {
        SceneContext? ctx = null;
        foreach (var r in scene.GetRootObjects())
        {
            ctx = r.GetComponent<SceneContext>();
            if (ctx != null) break;
        }
        if (ctx == null) return;
        DiContainer parent = Project;
        if (ctx.ParentSceneName != null)
            parent = ContainerOf(_world.Scenes.GetSceneByName(ctx.ParentSceneName)) ??
                     throw new InjectionException($"Parent scene '{ctx.ParentSceneName}' of '{scene.Name}' has no container");
        else if (ParentFor != null) parent = ParentFor(scene);
        var c = new DiContainer(parent, _world) { Scene = scene };
        ctx.Container = c;
        scene.Container = c;
        foreach (var i in ctx.Installers) i.InstallBindings(c);
        foreach (var a in ctx.InstallActions) a(c);
        var extras = _extraForNext.ToArray();
        _extraForNext.Clear();
        foreach (var e in extras) e(c);
        foreach (var r in scene.GetRootObjects()) c.QueueForInject(r);
        c.Start();
    }
}
