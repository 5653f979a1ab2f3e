using System.Reflection;

namespace CorvanaCore;

/// <summary>
/// A callback object the ad library calls by method name. It carries the library interface it stands for;
/// a call of an unknown method, or with arguments that do not fit, is logged and dropped.
/// </summary>
public abstract class AdsNativeProxy
{
    protected AdsNativeProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    /// <summary>Calls the method of that name with the boxed arguments. False when there is none that fits.</summary>
    public bool Invoke(string methodName, params object?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName || m.DeclaringType == typeof(AdsNativeProxy)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var conv = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                var a = args[i];
                var t = ps[i].ParameterType;
                if (a == null) fits = !t.IsValueType;
                else if (t.IsInstanceOfType(a)) conv[i] = a;
                else if (t == typeof(int) && a is long l && l is >= int.MinValue and <= int.MaxValue) conv[i] = (int)l;
                else fits = false;
                if (fits && a != null && conv[i] == null) conv[i] = a;
            }
            if (!fits) continue;
            m.Invoke(this, conv);
            return true;
        }
        Log($"{JavaInterface}: no method {methodName} taking {args.Length} argument(s)");
        return false;
    }

    protected static void Log(string line) => ZV.Platform.Engine.CurrentOrNull?.Log.Info(line);
}
