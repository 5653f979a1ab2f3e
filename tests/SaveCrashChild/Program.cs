/*
 * Runs the game's save code in a process of its own, so that a parent can kill it or limit it
 * while it writes. Main opens a world on the given directory, Start builds a SaveData whose
 * collaborators are proxies with canned answers, and the chosen mode fills and saves records.
 * Toasts requested by the save code are collected in a list, which is how Main notices a failed
 * save. Exit codes are 0 for a finished run, 2 for wrong usage and 3 for a toast during the loop.
 */
using System.Reflection;
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.UI;
using ZV.Platform;

namespace ZV.SaveCrashChild;

/// <summary>
/// "save-loop DIR": saves an ever-changing sealed record until killed, printing "saved N" after the first save.
/// "grow-shrink DIR": saves a large record (which a size limit makes fail), prints the toasts and the coins on
/// disk, then saves a small record and prints "saved N".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2) return Usage();
        using var world = new World(new WorldOptions { DataDirectory = args[1], LogToConsole = false, IsDevelopmentBuild = false });
        var save = Start(world, out var toasts);
        switch (args[0])
        {
            case "save-loop":
                var first = true;
                // Numbering continues above the coins already held after Start, so a run on an
                // existing directory does not reuse lower numbers; a negative count starts at 1.
                for (int n = Math.Max(save.PlayerValues.coins, 0) + 1; ; n++)
                {
                    Fill(save.PlayerValues, n);
                    save.Save();
                    if (toasts.Count > 0) { Console.Error.WriteLine("toast: " + toasts[0]); return 3; }
                    // Flushed at once, because the process may be killed at any moment and the
                    // reader waits for this line.
                    if (first || n % 25 == 0) { Console.WriteLine("saved " + n); Console.Out.Flush(); }
                    first = false;
                }
            case "grow-shrink":
                Fill(save.PlayerValues, 500);
                // Fill assigns a new list of 500 % 40 = 20 songs, so it must come first; the
                // record then has 320.
                save.PlayerValues.songsInfo!.AddRange(Enumerable.Range(0, 300).Select(i => new SongInfo { Code = "big" + i }));
                save.Save();
                Console.WriteLine("toasts " + string.Join("|", toasts));
                // Read back from disk and not from memory, so it shows what the failed save left
                // behind.
                Console.WriteLine("on disk " + SaveData.Read(File.ReadAllText(save.FilePath), true).coins);
                Fill(save.PlayerValues, 2);
                save.Save();
                Console.WriteLine("saved " + SaveData.Read(File.ReadAllText(save.FilePath), true).coins);
                return 0;
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: SaveCrashChild save-loop|grow-shrink DATA_DIR");
        return 2;
    }

    /// <summary>A record whose every part tells which save wrote it.</summary>
    public static void Fill(PlayerValues pv, int n)
    {
        pv.coins = n;
        // The remainders make the record grow and shrink between saves. For n = 43 there are 43 %
        // 40 = 3 songs, S43-0 to S43-2, and 43 % 7 = 1 local song, L43-0.
        pv.songsInfo = Enumerable.Range(0, n % 40).Select(i => new SongInfo { Code = $"S{n}-{i}", Score = new[] { n, i, 0 } }).ToList();
        pv.lstLocalSongs = Enumerable.Range(0, n % 7).Select(i => new LocalSongSaveData { code = $"L{n}-{i}", path = "/m/" + i }).ToList();
    }

    /// <summary>
    /// The returned list is the one the bridge proxy adds to, so toasts shown later appear in it.
    /// The local variable is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static SaveData Start(World world, out List<string> toasts)
    {
        var shown = new List<string>();
        toasts = shown;
        var session = world.CreateObject("Session").AddComponent<Session>();
        var bridge = Answering<INativeBridge>((m, a) => { if (m == "ShowToast") shown.Add((string)a[0]!); return null; });
        // Returns the key itself behind a prefix, so a printed toast tells which text was asked
        // for.
        var loc = Answering<ILocalizationManager>((_, a) => "text:" + a[0]);
        var firebase = Answering<IFirebaseManager>((_, _) => null);
        var config = Answering<IGameConfig>((_, _) => null);
        var save = new SaveData();
        ((BaseObject)save).Construct(save, session, loc, bridge, config, null!, null!, null!);
        save.Construct(firebase);
        return save;
    }

    /// <summary>
    /// T must be an interface, as DispatchProxy requires. The created object is both a T and an
    /// Answer; the cast goes through object because the compiler knows no conversion between them.
    /// </summary>
    private static T Answering<T>(Func<string, object?[], object?> answer) where T : class
    {
        var p = DispatchProxy.Create<T, Answer>();
        ((Answer)(object)p).Handler = answer;
        return p;
    }

    /// <summary>
    /// DispatchProxy derives the proxy type from this class at run time, so it must stay unsealed
    /// and keep a parameterless constructor.
    /// </summary>
    public class Answer : DispatchProxy
    {
        public Func<string, object?[], object?> Handler = (_, _) => null;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            var r = Handler(method!.Name, args ?? Array.Empty<object?>());
            // A null answer cannot be unboxed to a value type, so such methods get the type's
            // default, for example false for a bool. Void and reference results pass through as
            // they are.
            if (r != null || method.ReturnType == typeof(void) || !method.ReturnType.IsValueType) return r;
            return Activator.CreateInstance(method.ReturnType);
        }
    }
}
