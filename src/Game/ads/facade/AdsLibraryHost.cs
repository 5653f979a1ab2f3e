using System.Reflection;

namespace CorvanaCore;

/// <summary>
/// Where the device facade finds the ad library: library objects registered by their full class names in the
/// running world, called by method name with boxed arguments. Every call is handed to the main loop's frame,
/// as the library's answers are.
/// </summary>
public sealed class AdsLibraryHost
{
    private readonly Dictionary<string, object> _classes = new(StringComparer.Ordinal);

    public void Register(string className, object library) => _classes[className] = library;

    public object? Find(string className) => _classes.TryGetValue(className, out var o) ? o : null;

    /// <summary>The host of the running world, made on first use.</summary>
    public static AdsLibraryHost? Current
    {
        get
        {
            var w = ZV.Platform.Engine.CurrentOrNull;
            if (w == null) return null;
            var h = w.Services.Get<AdsLibraryHost>();
            if (h == null) w.Services.Set(h = new AdsLibraryHost());
            return h;
        }
    }

    /// <summary>What the library receives as the host activity: the running world.</summary>
    public static object? HostActivity => ZV.Platform.Engine.CurrentOrNull;

    /// <summary>Calls a library method by name. A missing class or method is logged as an error.</summary>
    public static void Call(string className, string method, params object?[] args)
    {
        var log = ZV.Platform.Engine.CurrentOrNull?.Log;
        var lib = Current?.Find(className);
        if (lib == null)
        {
            log?.Error("Library class not found: " + className + " (" + method + ")");
            return;
        }
        var m = lib.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m == null)
        {
            log?.Error("Library method not found: " + className + "." + method);
            return;
        }
        try { m.Invoke(lib, args); }
        catch (TargetInvocationException e) { log?.Error("Library call " + method + " failed: " + e.InnerException?.Message); }
        catch (ArgumentException e) { log?.Error("Library call " + method + " failed: " + e.Message); }
    }
}
