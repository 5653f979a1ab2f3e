namespace ZV.Desktop.Tests.OwnSongs;

/// <summary>
/// The Local list of a music folder: the first search lists it, typing in the search box narrows it, the sort
/// button orders it by length, and the next start lists the songs without searching again.
/// </summary>
public sealed class LocalLibraryDriveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-library-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A mono 8 kHz WAV: tones and rests, long enough to be listed.</summary>
    private static void Wav(string path, double seconds)
    {
        const int rate = 8000;
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)((i / 2000) % 2 == 0 ? 6000 * Math.Sin(i * 0.3) : 0));
    }

    private (int code, string output) Drive(string[] steps, string name)
    {
        var script = Path.Combine(_dir, name + ".drive");
        File.WriteAllLines(script, steps);
        var home = Path.Combine(_dir, "home");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") };
        var r = ZvstageProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", script], env, timeoutSeconds: 180);
        return (r.ExitCode, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
    }

    private string Log() => File.ReadAllText(Path.Combine(_dir, "data", "zvstage.log"));

    [Fact]
    public void Search_narrows_sort_orders_and_the_next_start_lists_without_searching()
    {
        var music = Directory.CreateDirectory(Path.Combine(_dir, "home", "Music", "Album")).FullName;
        Wav(Path.Combine(music, "Alpha Song.wav"), 25);
        Wav(Path.Combine(music, "Beta Tune.wav"), 15);
        Wav(Path.Combine(music, "Gamma.wav"), 12);
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), "{\"ad_network_fill_rate\": {\"f\": 0}}");

        var (code, output) = Drive([
            "click AcceptAndPlay 30", "wait-scene Menu 60", "click btnPlay 20", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60", "expect-text Alpha Song",
            "click txtSearch", "type tune", "expect-text Beta Tune",
            "key Backspace", "key Backspace", "key Backspace", "key Backspace", "key Backspace", "key Escape",
            "click btnSort", "click btnSort", "expect-text By length",
            "quit"], "first");
        Assert.True(code == 0, output);
        var log = Log();
        Assert.Contains("MP3 search: 3 files", log);
        Assert.Contains("Song list: 3 of 3 songs, search \"\", by Title: Alpha Song, Beta Tune, Gamma", log);
        Assert.Contains("Song list: 1 of 3 songs, search \"tune\", by Title: Beta Tune", log);
        Assert.True(log.Contains("by Duration: Gamma, Beta Tune, Alpha Song"), string.Join("\n", log.Split('\n').Where(l => l.Contains("Song list:"))));

        int searches = CountOf(log, "MP3 search:");
        // The menu's follow-us popup comes up on the second start; it is hidden first.
        (code, output) = Drive([
            "wait-scene Menu 60", "click Hide 20", "click btnPlay 20", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60", "expect-text Alpha Song", "quit"], "second");
        Assert.True(code == 0, output);
        log = Log();
        // The songs are listed at once (the sort kept), and nothing searched the disk.
        Assert.Equal(searches, CountOf(log, "MP3 search:"));
        Assert.EndsWith("by Duration: Gamma, Beta Tune, Alpha Song", log.Split('\n').Last(l => l.Contains("Song list:")).TrimEnd());
    }

    /// <summary>A WAV header that claims <paramref name="seconds"/> of 8 kHz mono (the tag reader takes the length from it).</summary>
    private static void WavHeader(string path, double seconds)
    {
        int bytes = (int)Math.Round(seconds * 8000) * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        w.Write(new byte[64]);
    }

    // Every song a different length, in an order unrelated to its number.
    private static double LengthOf(int k) => 11 + (k * 7919 % 10000) * 0.01;

    /// <summary>
    /// 2,000 songs in 200 folders: far past the 60 rows from which the list builds only what is in view, and the
    /// whole flow (two program starts, the first one searching) stays a few seconds; the benchmark library-scan
    /// runs the same flow on 10,000.
    /// </summary>
    [Fact]
    public void A_big_library_is_listed_at_the_next_start_without_a_search_then_narrowed_and_sorted_by_length()
    {
        const int songs = 2000;
        var root = Path.Combine(_dir, "home", "Music");
        for (int k = 0; k < songs; k++)
        {
            var folder = Path.Combine(root, $"Artist {k / 200}", $"Album {k / 10 % 20:00}");
            if (k % 10 == 0) Directory.CreateDirectory(folder);
            WavHeader(Path.Combine(folder, $"Song {k:0000}.wav"), LengthOf(k));
        }
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), "{\"ad_network_fill_rate\": {\"f\": 0}}");

        // The first start searches and quits as soon as the list is up: its save file is written on the way out.
        var (code, output) = Drive([
            "click AcceptAndPlay 30", "wait-scene Menu 60", "click btnPlay 20", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60", "expect-text Song 0000", "quit"], "first");
        Assert.True(code == 0, output);
        var log = Log();
        Assert.Contains($"MP3 search: {songs} files in ", log);
        int searches = CountOf(log, "MP3 search:");

        (code, output) = Drive([
            "wait-scene Menu 60", "click Hide 20", "click btnPlay 20", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60", "expect-text Song 0000",
            "click txtSearch", "type 123", "expect-text Song 1123",
            "click btnSort", "click btnSort", "expect-text By length", "quit"], "second");
        Assert.True(code == 0, output);
        log = Log();
        Assert.Equal(searches, CountOf(log, "MP3 search:"));
        var lists = log[log.LastIndexOf("SaveData constructor", StringComparison.Ordinal)..].Split('\n')
            .Where(l => l.Contains("Song list:")).ToList();
        Assert.True(lists.Count >= 3, string.Join("\n", lists));
        Assert.Contains($"Song list: {songs} of {songs} songs, search \"\", by Title: Song 0000, Song 0001, Song 0002", lists[0]);
        var matches = Enumerable.Range(0, songs).Where(k => $"{k:0000}".Contains("123", StringComparison.Ordinal)).ToList();
        string Names(IEnumerable<int> ks) => string.Join(", ", ks.Take(5).Select(k => $"Song {k:0000}"));
        Assert.Contains(lists, l => l.Contains($"Song list: {matches.Count} of {songs} songs, search \"123\", by Title: " + Names(matches)));
        Assert.EndsWith($"Song list: {matches.Count} of {songs} songs, search \"123\", by Duration: " + Names(matches.OrderBy(LengthOf)), lists[^1].TrimEnd());
    }

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
