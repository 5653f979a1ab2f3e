/*
 * Command-line entry that composes the catalog songs and writes charts, audio, event lists, the
 * song database and a content index. Main splits the arguments into a command and options, settles
 * the root folder, and dispatches. Build runs in a fixed order: durations for the whole catalog,
 * then the selected songs in parallel, then the database, then the index, which hashes what is on
 * disk and so has to follow the songs. Build saves its songs and catalogs through Write.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZV.ContentForge.Charts;
using ZV.ContentForge.Music;
using ZV.Game.Songs;

namespace ZV.ContentForge;

public static class Program
{
    public const int DefaultSeed = 7;
    public const float OggQuality = 0.3f;

    public static int Main(string[] args)
    {
        // Worker threads take the default culture, so it is set beside the current thread's;
        // numbers then print with a dot whatever the machine's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // An argument list that is empty or starts with an option counts as help.
        var cmd = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "help";
        var opts = Options(args.Skip(cmd == "help" ? 0 : 1).ToArray());
        try
        {
            string root = opts.TryGetValue("root", out var r) ? Path.GetFullPath(r) : FindRepoRoot();
            int seed = opts.TryGetValue("seed", out var s) ? int.Parse(s, CultureInfo.InvariantCulture) : DefaultSeed;
            // A null set means the whole catalog; otherwise codes match exactly by case, so S01
            // does not select s01.
            var only = opts.TryGetValue("only", out var o) ? o.Split(',').ToHashSet(StringComparer.Ordinal) : null;
            switch (cmd)
            {
                // The two no- switches act by presence alone, whatever value follows them.
                case "build": return Build(root, seed, only, !opts.ContainsKey("no-audio"), !opts.ContainsKey("no-art"));
                case "stats": return Stats.Run(root, only);
                case "contact": Art.ContactSheets.Write(root); return 0;
                case "spectrogram":
                    foreach (var code in only ?? new HashSet<string> { "s01" })
                        Spectrogram.Write(root, code, opts.TryGetValue("from", out var f) ? double.Parse(f, CultureInfo.InvariantCulture) : 20, 16);
                    return 0;
                default:
                    Console.WriteLine("ContentForge build [--root DIR] [--seed N] [--only s01,s02] [--no-audio] [--no-art]");
                    Console.WriteLine("    composes the catalog songs and charts into content/ and draws resources/");
                    Console.WriteLine("ContentForge stats [--root DIR]    peak, loudness and clipping of every catalog OGG");
                    Console.WriteLine("ContentForge contact [--root DIR]  contact sheets of the skins into tools/ContentForge/out/");
                    Console.WriteLine("ContentForge spectrogram [--only s01] [--from SECONDS]  16 s of a song as a picture in tools/ContentForge/out/");
                    return cmd == "help" ? 0 : 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("ContentForge: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Turns --key value pairs into a dictionary: "--seed 9 --no-art" gives seed = 9 and no-art =
    /// empty. A repeated key keeps its last value, and a value cannot itself start with two dashes.
    /// </summary>
    private static Dictionary<string, string> Options(string[] args)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected argument " + args[i]);
            var key = args[i][2..];
            // The pre-increment consumes the value, so the loop does not meet it again as a stray
            // argument.
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) d[key] = args[++i];
            else d[key] = "";
        }
        return d;
    }

    /// <summary>
    /// Climbs from the working directory up to the drive root, then from the program's own folder,
    /// and returns the nearest folder holding the solution file.
    /// </summary>
    public static string FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ZarvexStage.sln"))) return dir.FullName;
        }
        throw new IOException("repository root (ZarvexStage.sln) not found; pass --root");
    }

    private static int Build(string root, int seed, HashSet<string>? only, bool audio, bool art)
    {
        var sw = Stopwatch.StartNew();
        string content = Path.Combine(root, "content");
        string resources = Path.Combine(root, "resources");
        string events = Path.Combine(root, "tools", "ContentForge", "out", "events");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(events);
        // The index is taken before filtering so a song keeps its seed under --only: s03 alone
        // still has index 2 and, with base 7, seed 7003.
        var songs = SongBook.All.Select((s, i) => (s, i)).Where(p => only == null || only.Contains(p.s.Code)).ToList();
        var report = new string[songs.Count];
        // Durations cover the whole catalog even under --only, because the database lists every
        // song and a skipped one would otherwise get a length of zero.
        var durations = new double[SongBook.All.Length];
        for (int i = 0; i < SongBook.All.Length; i++)
            durations[i] = Composer.Compose(SongBook.All[i], SongBook.SeedFor(seed, i)).Duration;

        // One core is left free, with a floor of 1 because ParallelOptions rejects zero. Each pass
        // fills only its own report slot, so the array needs no lock and the lines print in
        // catalog order afterwards.
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, k =>
        {
            var (style, index) = songs[k];
            var songSw = Stopwatch.StartNew();
            ulong songSeed = SongBook.SeedFor(seed, index);
            var comp = Composer.Compose(style, songSeed);
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{style.Code} {style.Title,-16} {style.Genre,-14} {style.Bpm,3} BPM {comp.Duration,6:0.0} s");
            Directory.CreateDirectory(Path.Combine(content, style.Code));
            for (int d = 0; d < 3; d++)
            {
                var notes = Charter.Build(comp, d);
                Write(Path.Combine(content, TrackData.GetDifficultySOLevelPath(style.Code, d)), Encoding.UTF8.GetBytes(Charter.ToJson(notes)));
                var st = Charter.Stats(notes);
                sb.Append(CultureInfo.InvariantCulture, $" | {"EMH"[d]} {st.Notes} n, {st.Busiest:0.0}/s, {st.Holds}h {st.Chains}c({st.CrossLaneChains}x) {st.Stars}*");
            }
            Write(Path.Combine(events, style.Code + ".onsets.txt"), Encoding.UTF8.GetBytes(EventList(comp)));
            if (audio)
            {
                var (l, r) = Renderer.Render(comp, songSeed);
                // Masking keeps the low 31 bits, so the cast cannot turn negative.
                var ogg = OggOut.Encode(l, r, Composition.SampleRate, OggQuality, (int)(songSeed & 0x7FFFFFFF), style.Title);
                Write(Path.Combine(content, style.Code + ".ogg"), ogg);
                var (peak, clip) = Loudness.Peak(l, r);
                sb.Append(CultureInfo.InvariantCulture, $" | {Loudness.IntegratedLufs(l, r, Composition.SampleRate):0.0} LUFS {peak:0.0} dBFS clip {clip:0.######} | {ogg.Length / 1024} KiB {songSw.Elapsed.TotalSeconds:0.0} s");
            }
            report[k] = sb.ToString();
        });
        foreach (var line in report) Console.WriteLine(line);

        Directory.CreateDirectory(Path.Combine(resources, "catalog"));
        Write(Path.Combine(resources, "catalog", "SongDataBase.json"), Encoding.UTF8.GetBytes(CatalogAsset(durations).ToJson() + "\n"));
        // Runs after the songs and picks up files from earlier builds too, so a run with --only or
        // --no-audio still lists the rest.
        WriteContentCatalog(content);
        if (art) Art.ArtForge.WriteAll(resources);
        Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// Writes one line per event in the order of comp.Events, with start times to 10 microseconds.
    /// </summary>
    public static string EventList(Composition comp)
    {
        var sb = new StringBuilder();
        sb.Append("# time(s) instrument pitch velocity duration(s) section bar step\n");
        foreach (var e in comp.Events)
            sb.Append(CultureInfo.InvariantCulture, $"{e.Time:0.00000} {e.Inst} {e.Pitch} {e.Vel:0.00} {e.Dur:0.000} {e.Section} {e.Bar} {e.Step}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Expects one duration per catalog entry in the same order; a shorter array throws.
    /// </summary>
    public static SongDataBase CatalogAsset(double[] durations)
    {
        var db = new SongDataBase();
        for (int i = 0; i < SongBook.All.Length; i++)
        {
            var s = SongBook.All[i];
            // The display string drops the fraction before splitting off the minutes: 125.678 is
            // stored as 125.68 and shown as 2:05.
            float dur = (float)Math.Round(durations[i], 2);
            db.m_tracks.Add(new TrackListInfo
            {
                internalCode = s.Code,
                fileName = s.Code + ".ogg",
                price = s.Price,
                rewardCoins = s.RewardCoins,
                unlockWithAd = s.UnlockWithAd,
                trackData = new TrackData
                {
                    Code = s.Code,
                    TrackName = s.Title,
                    Song = s.Code,
                    Duration = dur,
                    DurationString = $"{(int)dur / 60}:{(int)dur % 60:00}",
                    Mode = "Classic",
                    Style = s.Genre,
                    Deleted = false,
                    jsonDowloaded = true,
                    toDownload = true,
                    isFromPhone = false,
                    isUri = false,
                },
            });
        }
        return db;
    }

    /// <summary>content/catalog.json: every key of the store with its size and SHA-256.</summary>
    public static void WriteContentCatalog(string content)
    {
        // Forward slashes and ordinal order keep the keys independent of platform and locale. The
        // index leaves itself out, as it cannot contain its own hash.
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Where(k => k != "catalog.json")
            .OrderBy(k => k, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder("{\n  \"format\": \"zvcontent/1\",\n  \"keys\": [\n");
        for (int i = 0; i < files.Count; i++)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content, files[i]));
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"key\": \"{files[i]}\", \"size\": {bytes.Length}, \"sha256\": \"{hash}\" }}");
            sb.Append(i + 1 < files.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        Write(Path.Combine(content, "catalog.json"), Encoding.UTF8.GetBytes(sb.ToString()));
    }

    /// <summary>
    /// Creates missing parent folders before the write; the path needs a folder part, since an
    /// empty one makes CreateDirectory throw.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ZV.Platform.AtomicFile.WriteAllBytes(path, bytes);
    }
}
