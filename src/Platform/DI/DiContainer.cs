using System.Collections.Concurrent;
using System.Reflection;

namespace ZV.Platform.DI;

/// <summary>Raised for wiring faults: a missing binding, a cycle, a bad binding.</summary>
public sealed class InjectionException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A service with a start-up step, called once after every injection of its container.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Marks a Construct parameter that is resolved by identifier.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class InjectIdAttribute(object id) : Attribute
{
    public object Id { get; } = id;
}

/// <summary>Marks a Construct parameter that may stay unbound (null or its default).</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class InjectOptionalAttribute : Attribute;

/// <summary>An installer registers bindings into a container.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}

/// <summary>
/// Small dependency-injection container: single or transient bindings, eager or lazy, made by the container,
/// handed over, copied from a template, or made by a factory, optionally under an identifier. Injection calls
/// every method named Construct in the class chain, base class first. Containers chain to a parent.
/// </summary>
public sealed class DiContainer
{
    private sealed class InjectInfo(MethodInfo[] methods)
    {
        public readonly MethodInfo[] Methods = methods;
    }

    private static readonly ConcurrentDictionary<Type, InjectInfo> InfoCache = new();

    private readonly Dictionary<(Type, object?), List<Binding>> _bindings = new();
    private readonly List<Binding> _ordered = new();
    private readonly List<object> _queued = new();
    private readonly HashSet<object> _injected = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _injecting = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<string> _resolving = new();
    private readonly World? _world;

    public DiContainer(DiContainer? parent = null, World? world = null)
    {
        Parent = parent;
        _world = world ?? parent?._world;
        Bind<DiContainer>().FromInstance(this).AsSingle();
    }

    public DiContainer? Parent { get; }
    public World World => _world ?? throw new InjectionException("This container has no world; template bindings need one");
    public bool IsStarted { get; private set; }
    /// <summary>Where template copies are placed when no parent transform is given (the container's scene).</summary>
    public Scene? Scene { get; set; }
    /// <summary>Default parent for template copies made by this container.</summary>
    public Transform? DefaultParent { get; set; }

    // ---- binding ----

    public BindingBuilder Bind<T>() => Bind(typeof(T));

    public BindingBuilder Bind(params Type[] contracts)
    {
        var b = new Binding(this, contracts);
        _ordered.Add(b);
        return new BindingBuilder(this, b);
    }

    /// <summary>Binds every interface of <typeparamref name="T"/>, and the type itself.</summary>
    public BindingBuilder BindInterfacesAndSelfTo<T>() =>
        Bind(new[] { typeof(T) }.Concat(OwnInterfaces(typeof(T))).ToArray()).To<T>();

    public BindingBuilder BindInterfacesTo<T>() => Bind(OwnInterfaces(typeof(T)).ToArray()).To<T>();

    private static IEnumerable<Type> OwnInterfaces(Type t) =>
        t.GetInterfaces().Where(i => i != typeof(IInitializable) && i != typeof(IDisposable));

    internal void Register(Binding b)
    {
        foreach (var c in b.Contracts)
        {
            var key = (c, b.Id);
            if (!_bindings.TryGetValue(key, out var list)) _bindings[key] = list = new List<Binding>(1);
            if (!list.Contains(b)) list.Add(b);
        }
    }

    internal void Unregister(Binding b)
    {
        foreach (var list in _bindings.Values) list.Remove(b);
    }

    /// <summary>Asks the container to inject this object when it starts (after what it depends on).</summary>
    public void QueueForInject(object instance)
    {
        if (instance is GameObject go) { QueueTree(go); return; }
        if (_queuedSet.Add(instance)) _queued.Add(instance);
    }

    private void QueueTree(GameObject go)
    {
        var ctx = go.GetComponent<GameObjectContext>();
        if (ctx != null && ctx.Container == null)
        {
            if (!_contexts.Contains(ctx)) _contexts.Add(ctx);
            return;
        }
        foreach (var c in go.Components) QueueForInject(c);
        foreach (var ch in go.Transform.Children) QueueTree(ch.GameObject);
    }

    private readonly HashSet<object> _queuedSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObjectContext> _contexts = new();

    public bool HasBinding<T>(object? id = null) => FindBindings(typeof(T), id, true).Count > 0;

    // ---- resolving ----

    public T Resolve<T>(object? id = null) => (T)Resolve(typeof(T), id);

    public object Resolve(Type type, object? id = null)
    {
        var found = FindBindings(type, id, true);
        if (found.Count == 0)
            throw new InjectionException(MissingMessage(type, id));
        return found[0].Container.Provide(found[0], type);
    }

    public T? TryResolve<T>(object? id = null) where T : class
    {
        var found = FindBindings(typeof(T), id, true);
        return found.Count == 0 ? null : (T)found[0].Container.Provide(found[0], typeof(T));
    }

    public List<T> ResolveAll<T>(object? id = null)
    {
        var l = new List<T>();
        foreach (var b in FindBindings(typeof(T), id, false)) l.Add((T)b.Container.Provide(b, typeof(T)));
        return l;
    }

    private string MissingMessage(Type type, object? id)
    {
        var what = id == null ? $"'{Pretty(type)}'" : $"'{Pretty(type)}' with identifier '{id}'";
        var path = _resolving.Count > 0 ? " while injecting " + string.Join(" <- ", _resolving) : "";
        return $"Unable to resolve {what}{path}: no binding in this container or its parents";
    }

    // First container on the parent chain that has the contract wins; with all=false every level is collected.
    private List<Binding> FindBindings(Type type, object? id, bool firstOnly)
    {
        var result = new List<Binding>();
        for (var c = this; c != null; c = c.Parent)
        {
            if (c._bindings.TryGetValue((type, id), out var list) && list.Count > 0)
            {
                result.AddRange(list);
                if (firstOnly) break;
            }
        }
        return result;
    }

    internal object Provide(Binding b, Type requested)
    {
        if (b.Single && b.Instance != null)
        {
            // An object that asks for itself (or for one that is being injected) gets the instance as it is.
            if (_queuedSet.Contains(b.Instance) && !_injected.Contains(b.Instance) && !_injecting.Contains(b.Instance)) Inject(b.Instance);
            return b.Instance;
        }
        var label = Pretty(b.ConcreteType ?? requested);
        if (_resolving.Contains(label) && b.Single)
            throw new InjectionException("Cycle in bindings: " + string.Join(" <- ", _resolving.Reverse().Append(label)));
        _resolving.Push(label);
        try
        {
            var obj = b.Create(requested);
            if (b.Single) b.Instance = obj;
            return obj;
        }
        finally { _resolving.Pop(); }
    }

    // ---- creating and injecting ----

    /// <summary>Creates a plain object with its parameterless constructor and injects it.</summary>
    public T Instantiate<T>() => (T)Instantiate(typeof(T));

    public object Instantiate(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"'{Pretty(type)}' is a component; bind it from a template or an instance");
        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        object obj;
        if (ctor != null) obj = ctor.Invoke(null);
        else
        {
            // A single public constructor with parameters is filled from the container.
            var ctors = type.GetConstructors();
            if (ctors.Length != 1) throw new InjectionException($"'{Pretty(type)}' needs a parameterless constructor or exactly one public constructor");
            var ps = ctors[0].GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = ResolveParameter(ps[i], type);
            obj = ctors[0].Invoke(args);
        }
        Inject(obj);
        return obj;
    }

    /// <summary>Copies a template (under the given parent, or the container's default place), injecting every
    /// component of the copy before any of them wakes up.</summary>
    public GameObject InstantiateTemplate(Template template, Transform? parent = null)
    {
        parent ??= DefaultParent;
        var world = World;
        GameObject? root = null;
        root = world.Instantiate(template, parent, beforeAwake: go =>
        {
            if (parent == null && Scene != null && go.Scene != Scene)
            {
                go.Scene?.RemoveRoot(go);
                go.MoveToSceneRecursive(Scene);
                Scene.AddRoot(go);
            }
            InjectGameObject(go);
        });
        return root;
    }

    public T InstantiateTemplate<T>(Template template, Transform? parent = null) where T : class =>
        InstantiateTemplate(template, parent).GetComponentInChildren<T>(true)
        ?? throw new InjectionException($"Template '{template.Name}' has no component '{Pretty(typeof(T))}'");

    /// <summary>Injects every component of an object tree (sub-trees with their own context use its container).</summary>
    public void InjectGameObject(GameObject go)
    {
        var ctx = go.GetComponent<GameObjectContext>();
        if (ctx != null && ctx.Container != this)
        {
            ctx.Run(this);
            return;
        }
        foreach (var c in go.Components.ToArray()) if (c is not GameObjectContext) Inject(c);
        foreach (var ch in go.Transform.Children.ToArray()) InjectGameObject(ch.GameObject);
    }

    /// <summary>Calls every Construct method of the object's class chain, base class first.</summary>
    public void Inject(object obj)
    {
        if (_injected.Contains(obj)) return;
        if (!_injecting.Add(obj))
            throw new InjectionException("Cycle in injection: " + string.Join(" <- ", _resolving.Reverse().Append(Pretty(obj.GetType()))));
        try
        {
            _resolving.Push(Pretty(obj.GetType()));
            var info = InfoCache.GetOrAdd(obj.GetType(), BuildInfo);
            foreach (var m in info.Methods)
            {
                var ps = m.GetParameters();
                var args = new object?[ps.Length];
                for (int i = 0; i < ps.Length; i++) args[i] = ResolveParameter(ps[i], obj.GetType());
                try { m.Invoke(obj, args); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    if (e.InnerException is InjectionException) throw e.InnerException;
                    throw new InjectionException($"Construct of '{Pretty(obj.GetType())}' failed: {e.InnerException.Message}", e.InnerException);
                }
            }
            _injected.Add(obj);
        }
        finally
        {
            _resolving.Pop();
            _injecting.Remove(obj);
        }
    }

    private object? ResolveParameter(ParameterInfo p, Type owner)
    {
        var id = p.GetCustomAttribute<InjectIdAttribute>()?.Id;
        var optional = p.GetCustomAttribute<InjectOptionalAttribute>() != null || p.HasDefaultValue;
        var found = FindBindings(p.ParameterType, id, true);
        if (found.Count == 0)
        {
            if (p.ParameterType.IsGenericType && p.ParameterType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var el = p.ParameterType.GetGenericArguments()[0];
                var all = FindBindings(el, id, false);
                if (all.Count > 0)
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(p.ParameterType)!;
                    foreach (var b in all) list.Add(b.Container.Provide(b, el));
                    return list;
                }
            }
            if (optional) return p.HasDefaultValue ? p.DefaultValue : null;
            throw new InjectionException(MissingMessage(p.ParameterType, id) + $" (parameter '{p.Name}' of {Pretty(owner)}.Construct)");
        }
        return found[0].Container.Provide(found[0], p.ParameterType);
    }

    private static InjectInfo BuildInfo(Type t)
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var methods = new List<MethodInfo>();
        foreach (var x in chain)
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != "Construct" || m.IsGenericMethodDefinition) continue;
                // An override runs through the base declaration already.
                if (m.IsVirtual && m.GetBaseDefinition().DeclaringType != m.DeclaringType) continue;
                methods.Add(m);
            }
        return new InjectInfo(methods.ToArray());
    }

    // ---- start ----

    /// <summary>
    /// Starts the container: queued objects are injected (each after what it depends on), eager bindings are
    /// created, then Initialize is called once on every initialisable single binding, in binding order.
    /// </summary>
    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        for (int i = 0; i < _queued.Count; i++) Inject(_queued[i]);
        foreach (var ctx in _contexts.ToArray()) ctx.Run(this);
        foreach (var b in _ordered.ToArray())
            if (b.Eager && b.Valid) Provide(b, b.Contracts[0]);
        var done = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var b in _ordered.ToArray())
        {
            if (!b.Valid || !b.Single) continue;
            var concrete = b.Instance?.GetType() ?? b.ConcreteType;
            if (concrete == null || !typeof(IInitializable).IsAssignableFrom(concrete)) continue;
            var inst = b.Instance ?? Provide(b, b.Contracts[0]);
            if (inst is IInitializable init && done.Add(inst))
            {
                try { init.Initialize(); }
                catch (Exception e) { _world?.Log.Error($"Initialize of {Pretty(inst.GetType())} failed: {e}"); }
            }
        }
    }

    internal static string Pretty(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var n = t.Name[..t.Name.IndexOf('`')];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Pretty)) + ">";
    }
}
