/*
 * Compares sealing, opening, saving and loading a large player record with plain JSON
 * serialisation of the same record. Start wires a SaveData to a headless world with do-nothing
 * services, Fill loads it with repeatable data, and Measure gives the median time of each
 * operation. The record must be filled before the JSON and sealed texts are made, and saved once
 * before the file is sized or read back.
 */
using System.Diagnostics;
using System.Reflection;
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.UI;
using ZV.Platform;
using ZV.Platform.Hosting;

namespace ZV.Bench.SaveFile;

/// <summary>Load and save of a large sealed player record, against plain JSON of the same record.</summary>
public sealed class SaveFileBench : IBenchmark
{
    public string Name => "savefile";
    public string Description => "sealed save/load of a record with 1,000 song records and 500 own songs vs plain JSON serialise";

    public int Run(string[] args)
    {
        // Must be at least 1, as Measure reads the median from an array of this size.
        int iterations = args.Length > 0 ? int.Parse(args[0]) : 60;
        using var host = new HeadlessHost(developmentBuild: false);
        var save = Start(host.World);
        Fill(save.PlayerValues);
        var pv = save.PlayerValues;

        var json = PlayerValuesJson.Serialize(pv, false);
        // Both texts are prepared once here, so the parse and open timings don't include producing
        // them.
        var sealedText = SaveData.Write(pv, true);
        save.Save();
        Console.WriteLine($"record: {pv.songsInfo!.Count} song records, {pv.lstLocalSongs!.Count} own songs; JSON {json.Length:N0} chars, sealed file {new FileInfo(save.FilePath).Length:N0} bytes");

        var baseline = Measure("baseline: plain JSON serialise", iterations, () => PlayerValuesJson.Serialize(pv, false));
        var parse = Measure("plain JSON parse", iterations, () => PlayerValuesJson.Parse(json));
        var seal = Measure("seal (serialise + encrypt), no file", iterations, () => SaveData.Write(pv, true));
        var open = Measure("open (decrypt + parse), no file", iterations, () => SaveData.Read(sealedText, true));
        var saveOp = Measure("Save: sealed, atomic write with flush to disk", iterations, save.Save);
        var loadOp = Measure("load: read file + decrypt + parse", iterations, () => SaveData.Read(File.ReadAllText(save.FilePath), true));

        Console.WriteLine();
        // Each median is divided by that of plain serialising: 3 ms against 2 ms prints 1.50.
        foreach (var (label, t) in new[] { ("parse", parse), ("seal", seal), ("open", open), ("Save", saveOp), ("load", loadOp) })
            Console.WriteLine($"ratio {label}/baseline = {t / baseline:0.00}");
        return 0;
    }

    /// <summary>
    /// The fixed seed gives the same record on each run, which keeps sizes and times comparable
    /// between runs.
    /// </summary>
    private static void Fill(PlayerValues pv)
    {
        var rnd = new Random(7);
        pv.coins = 12345;
        pv.songsInfo = Enumerable.Range(0, 1000).Select(i => new SongInfo
        {
            Code = "song_" + i.ToString("0000"),
            Score = new[] { rnd.Next(100000), rnd.Next(100000), rnd.Next(100000) },
            Stars = new[] { rnd.Next(4), rnd.Next(4), rnd.Next(4) },
            Hitrate = new[] { (float)rnd.NextDouble() * 100, (float)rnd.NextDouble() * 100, (float)rnd.NextDouble() * 100 },
            IsUnlocked = i % 3 == 0,
        }).ToList();
        pv.lstLocalSongs = Enumerable.Range(0, 500).Select(i => new LocalSongSaveData
        {
            code = "/storage/emulated/0/Music/My_Album_" + i + "/track_" + i + ".mp3",
            path = "/storage/emulated/0/Music/My Album " + i + "/track " + i + ".mp3",
            duration = 180 + (float)rnd.NextDouble() * 120,
            name = "Track number " + i,
            style = i % 2 == 0 ? "Rock" : "Electronic",
        }).ToList();
    }

    /// <summary>Median milliseconds per operation after a warm-up.</summary>
    private static double Measure(string label, int n, Action op)
    {
        // Five untimed calls absorb first-call compilation. They do the full operation, so the
        // Save case also writes its file five more times.
        for (int i = 0; i < 5; i++) op();
        var times = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            op();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var med = times[n / 2];
        // With 60 iterations the sorted indexes are 30 for the median and 54 for p90.
        Console.WriteLine($"{label,-48} median {med,8:0.000} ms  p90 {times[(int)(n * 0.9)],8:0.000} ms");
        return med;
    }

    /// <summary>
    /// Runs the two Construct steps by hand, the one from BaseObject first. The cast picks that
    /// overload, and the save object is passed to itself as its own save service. The last three
    /// arguments are null, so code run by this benchmark must not depend on them.
    /// </summary>
    private static SaveData Start(World world)
    {
        var session = world.CreateObject("Session").AddComponent<Session>();
        var save = new SaveData();
        ((BaseObject)save).Construct(save, session, Quiet<ILocalizationManager>(), Quiet<INativeBridge>(), Quiet<IGameConfig>(), null!, null!, null!);
        save.Construct(Quiet<IFirebaseManager>());
        return save;
    }

    /// <summary>
    /// T must be an interface, which DispatchProxy requires although the constraint only says
    /// class.
    /// </summary>
    private static T Quiet<T>() where T : class => DispatchProxy.Create<T, Nothing>();

    /// <summary>
    /// Must stay unsealed with a parameterless constructor, because DispatchProxy derives the proxy
    /// type from it at run time.
    /// </summary>
    public class Nothing : DispatchProxy
    {
        /// <summary>
        /// A value-type result needs a real default, such as false or 0, since null can't be
        /// unboxed to it. Void is itself a value type but can't be instantiated, so it is excluded
        /// and gets null like the remaining reference types.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method!.ReturnType == typeof(string) ? "" :
            method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
    }
}
