using System.Reflection;
using ZV.Game.Gameplay;

namespace ZV.Game.Tests.PlayerData;

/// <summary>
/// Stand-in for any of the shared service interfaces: records every call, answers from the handlers given
/// and otherwise with the return type's default. Built on DispatchProxy so it keeps compiling while those
/// interfaces grow.
/// </summary>
public class Recorder : DispatchProxy
{
    public readonly List<(string Name, object?[] Args)> Calls = new();
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new();

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var name = method!.Name;
        args ??= Array.Empty<object?>();
        lock (Calls) Calls.Add((name, args));
        if (Answers.TryGetValue(name, out var f)) return f(args);
        var prop = name.StartsWith("get_", StringComparison.Ordinal) ? name[4..] : "";
        // Only properties a recorder subclass declares answer (the proxy type has the interface's too).
        var own = GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.Name == prop && p.DeclaringType is { } d && typeof(Recorder).IsAssignableFrom(d) && d != typeof(Recorder) && d != GetType());
        if (own != null) return own.GetValue(this);
        var rt = method.ReturnType;
        return rt == typeof(void) || !rt.IsValueType ? (rt == typeof(string) ? "" : null) : Activator.CreateInstance(rt);
    }

    public int Count(string name)
    {
        lock (Calls) return Calls.Count(c => c.Name == name);
    }

    public static (T Service, Recorder Rec) Make<T>() where T : class
    {
        var s = Create<T, Recorder>();
        return (s, (Recorder)(object)s);
    }
}

/// <summary>Gameplay tuning with the two new-player values the save file reads.</summary>
public class ConfigRecorder : Recorder
{
    public int SkinDefault { get; set; } = 2;
    public float SpeedDefault { get; set; } = 0.75f;

    public static IGameConfig Make(int skin = 2, float speed = 0.75f)
    {
        var c = Create<IGameConfig, ConfigRecorder>();
        var r = (ConfigRecorder)(object)c;
        r.SkinDefault = skin;
        r.SpeedDefault = speed;
        return c;
    }
}

/// <summary>A temporary data folder shared by several starts of the game.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zv-save-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
