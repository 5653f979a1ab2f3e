using System.Globalization;
using System.Reflection;

namespace CorvanaCore;

/// <summary>
/// The in-process service library: library classes registered under their full names ("com.tamsquill.corvana." + ...),
/// their operations called by class and method name with boxed arguments, and callbacks into proxies invoked by
/// method name, always posted to the main loop.
/// </summary>
/// <remarks>
/// A service's library class is a plain C# object whose public instance methods are the class's operations.
/// Register it once when the world starts, before the first facade is created:
/// <code>
/// FacadeHost.Of(world).Register("com.tamsquill.corvana.iap.IAPFacade", new DesktopBilling(...));
/// </code>
/// A facade derived from <see cref="BaseFacade"/> with that class name then reaches it through
/// <see cref="BaseFacade.CallMethodOnFacade"/>. A library operation answers its callers through
/// <see cref="Callback"/> with the proxy object it was given, never by calling the proxy directly, so that
/// receivers run on the main loop whatever thread the library finished on.
/// </remarks>
public sealed class FacadeHost
{
    public const string Prefix = "com.tamsquill.corvana.";

    private readonly World _world;
    private readonly Dictionary<string, object> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string, int), MethodInfo?> _methods = new();

    public FacadeHost(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Activity = new HostActivity(world, this);
    }

    public World World => _world;

    /// <summary>Whether the owning services create the editor variants of their facades (the --editor-services switch).</summary>
    public bool EditorVariants { get; set; }

    /// <summary>What facades pass first to every library call: the window the library works in.</summary>
    public HostActivity Activity { get; }

    /// <summary>The host of a world, created on first use and kept in the world's services.</summary>
    public static FacadeHost Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = world.Services.Get<FacadeHost>();
        if (h == null)
        {
            h = new FacadeHost(world);
            world.Services.Set(h);
        }
        return h;
    }

    /// <summary>Registers (or replaces) the object standing for a library class.</summary>
    public void Register(string className, object library)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(library);
        lock (_classes) _classes[className] = library;
    }

    public bool IsRegistered(string className)
    {
        lock (_classes) return _classes.ContainsKey(className);
    }

    public object? Find(string className)
    {
        lock (_classes) return _classes.TryGetValue(className, out var o) ? o : null;
    }

    /// <summary>Calls a class's operation; a missing class or method is logged as an error and answers the default.</summary>
    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var target = Find(className);
        if (target == null)
        {
            _world.Log.Error("Facade class not found: " + className + " (method " + methodName + ")");
            return null;
        }
        var m = FindMethod(target.GetType(), methodName, args.Length);
        if (m == null)
        {
            _world.Log.Error($"Facade method not found: {className}.{methodName} with {args.Length} arguments");
            return null;
        }
        object?[] converted;
        try { converted = Convert(m.GetParameters(), args); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            _world.Log.Error($"Facade call {className}.{methodName}: arguments do not fit: {e.Message}");
            return null;
        }
        try { return m.Invoke(target, converted); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            _world.Log.Error($"Facade call {className}.{methodName} failed: {e.InnerException}");
            return null;
        }
    }

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        var r = CallStatic(className, methodName, args);
        if (r is T t) return t;
        if (r == null) return default!;
        try { return (T)System.Convert.ChangeType(r, typeof(T), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            _world.Log.Error($"Facade call {className}.{methodName}: result {r} is not a {typeof(T).Name}");
            return default!;
        }
    }

    /// <summary>
    /// Invokes a proxy's method by name on the main loop, from any thread. Library code answers through here.
    /// </summary>
    public void Callback(FacadeProxy? proxy, string methodName, params object?[] args)
    {
        if (proxy == null) return;
        _world.Post(() => proxy.Invoke(methodName, args));
    }

    private MethodInfo? FindMethod(Type type, string name, int argCount)
    {
        var key = (type, name, argCount);
        lock (_methods)
        {
            if (_methods.TryGetValue(key, out var m)) return m;
            m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount);
            _methods[key] = m;
            return m;
        }
    }

    /// <summary>Fits boxed values to a method's parameters: numbers widen or narrow, everything else must be assignable.</summary>
    internal static object?[] Convert(ParameterInfo[] ps, object?[] args)
    {
        var r = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var want = ps[i].ParameterType;
            var a = args[i];
            if (a == null || want.IsInstanceOfType(a)) { r[i] = a; continue; }
            if (want.IsPrimitive && a is IConvertible) { r[i] = System.Convert.ChangeType(a, want, CultureInfo.InvariantCulture); continue; }
            throw new InvalidCastException($"argument {i} is a {a.GetType().Name}, the method wants a {want.Name}");
        }
        return r;
    }
}
