using System.Reflection;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.UI;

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
        var own = GetType().GetProperty(name.StartsWith("get_", StringComparison.Ordinal) ? name[4..] : "", BindingFlags.Public | BindingFlags.Instance);
        if (own != null && own.DeclaringType != typeof(Recorder) && own.DeclaringType != typeof(DispatchProxy)) return own.GetValue(this);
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

/// <summary>One game start: a world on a data folder and a save data wired with recording services.</summary>
public sealed class SaveRig : IDisposable
{
    public const string DiskFullText = "No space left for your progress";

    public SaveRig(string dataDir, bool sealedFile)
    {
        Host = new ZV.Platform.Hosting.HeadlessHost(dataDir, logToConsole: false, developmentBuild: !sealedFile);
        (Bridge, BridgeCalls) = Recorder.Make<INativeBridge>();
        (Localization, var loc) = Recorder.Make<ILocalizationManager>();
        loc.Answers["GetText"] = a => (string)a[0]! == SaveData.DiskFullKey ? DiskFullText : "?" + a[0];
        (Firebase, FirebaseCalls) = Recorder.Make<IFirebaseManager>();
        Config = ConfigRecorder.Make();
        Session = Host.Add<Session>("Session");
    }

    public ZV.Platform.Hosting.HeadlessHost Host { get; }
    public INativeBridge Bridge { get; }
    public Recorder BridgeCalls { get; }
    public ILocalizationManager Localization { get; }
    public IFirebaseManager Firebase { get; }
    public Recorder FirebaseCalls { get; }
    public IGameConfig Config { get; }
    public Session Session { get; }
    public World World => Host.World;
    public string FilePath => Path.Combine(Host.DataPath, SaveData.FileName);

    /// <summary>Creates the save data the way the container does: base services first, then its own.</summary>
    public SaveData Start(DateTime? now = null)
    {
        var save = new SaveData();
        if (now != null) save.UtcNow = () => now.Value;
        ((BaseObject)save).Construct(save, Session, Localization, Bridge, Config, null!, null!, null!);
        save.Construct(Firebase);
        return save;
    }

    public IEnumerable<string> Toasts => BridgeCalls.Calls.Where(c => c.Name == "ShowToast").Select(c => (string)c.Args[0]!);

    public void Dispose() => Host.Dispose();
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
