using System.Reflection;

namespace CorvanaCore;

/// <summary>
/// A callback object handed to the library under the name of the library interface it implements. The library
/// calls its methods by name (through <see cref="FacadeHost.Callback"/>, which brings the call to the main loop).
/// </summary>
public abstract class FacadeProxy
{
    protected FacadeProxy(string interfaceName)
    {
        InterfaceName = interfaceName ?? throw new ArgumentNullException(nameof(interfaceName));
    }

    /// <summary>Full name of the library interface ("com.tamsquill.corvana.remoteconfig.RemoteConfigCallback").</summary>
    public string InterfaceName { get; }

    /// <summary>Calls the public method of that name with the given arguments; an unknown method is logged as an error.</summary>
    public void Invoke(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var m = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length == args.Length && x.DeclaringType != typeof(object));
        if (m == null)
        {
            Engine.CurrentOrNull?.Log.Error($"Proxy {InterfaceName} has no method {methodName} with {args.Length} arguments");
            return;
        }
        object?[] converted;
        try { converted = FacadeHost.Convert(m.GetParameters(), args); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Engine.CurrentOrNull?.Log.Error($"Proxy {InterfaceName}.{methodName}: arguments do not fit: {e.Message}");
            return;
        }
        try { m.Invoke(this, converted); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
