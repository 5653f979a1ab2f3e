/*
 * Checks the real game content in the repository, from the song catalog to the sound of each note.
 * Catalog supplies the songs and Codes turns them into one theory case per song. The store test
 * compares the listed keys with the files on disk, and the chart test runs each difficulty through
 * both the validator in ChartFile and the game's loader. The last test holds note times against
 * two separate onset lists, one written by the rendering tool and one detected in the decoded
 * audio.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using NVorbis;
using Xunit.Abstractions;

namespace ZV.Game.Tests.Catalog;

public class ContentTests
{
    private readonly ITestOutputHelper _out;
    public ContentTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Loads the file again on each access, so code that needs several entries should keep Tracks
    /// in a local.
    /// </summary>
    private static SongDataBase Catalog => SongDataBase.Load(Path.Combine(Repo.Resources, SongDataBase.ResourcePath));

    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var t in Catalog.Tracks) d.Add(t.internalCode);
        return d;
    }

    [Fact]
    public void Built_in_catalog_lists_the_songs_with_prices_and_keys()
    {
        var tracks = Catalog.Tracks;
        Assert.True(tracks.Count >= 10);
        Assert.Equal(tracks.Count, tracks.Select(t => t.internalCode).Distinct(StringComparer.Ordinal).Count());
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            // Codes follow position without gaps: index 0 is s01 and index 9 is s10. Inserting a
            // song in the middle or reordering the list fails here.
            Assert.Equal($"s{i + 1:00}", t.internalCode);
            Assert.Equal(t.internalCode, t.trackData.Code);
            Assert.Equal(t.internalCode, t.trackData.Song);
            Assert.InRange(t.trackData.Duration, 60, 180);
            Assert.False(string.IsNullOrWhiteSpace(t.trackData.TrackName));
            Assert.False(string.IsNullOrWhiteSpace(t.trackData.Style));
            Assert.True(t.trackData.toDownload && t.trackData.jsonDowloaded && !t.trackData.isFromPhone);
            Assert.True(t.rewardCoins > 0);
            // The first three songs are free, so a new player has something to play; the rest need
            // a price above 0.
            if (i < 3) Assert.Equal(0, t.price); else Assert.True(t.price > 0, t.internalCode + " should be priced");
        }
        Assert.True(tracks.Select(t => t.trackData.Style).Distinct().Count() >= 10);
    }

    [Fact]
    public void Store_catalog_lists_every_key_with_its_size_and_hash()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Content, "catalog.json")));
        // A key listed twice makes ToDictionary throw, so duplicates fail here before any
        // comparison.
        var listed = doc.RootElement.GetProperty("keys").EnumerateArray()
            .ToDictionary(k => k.GetProperty("key").GetString()!, k => (size: k.GetProperty("size").GetInt64(), sha: k.GetProperty("sha256").GetString()!));
        // Paths are made relative with forward slashes to match the key form on any system. The
        // two JSON files named here are not store keys and are left out.
        var onDisk = Directory.EnumerateFiles(Repo.Content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Content, f).Replace('\\', '/')).Where(k => k != "catalog.json" && k != "remote-config.json").ToHashSet();
        // Sorting both sides compares them as sets, so an unlisted file fails just as a listed but
        // missing one does.
        Assert.Equal(onDisk.OrderBy(k => k, StringComparer.Ordinal), listed.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, (size, sha)) in listed)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Repo.Content, key));
            Assert.Equal(size, bytes.LongLength);
            // The comparison is by exact text, so hashes in the catalog must be lowercase hex.
            Assert.Equal(sha, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        foreach (var t in Catalog.Tracks)
        {
            Assert.Contains(t.trackData.GetFileSystemPath(), listed.Keys);
            for (int d = 0; d < 3; d++) Assert.Contains(t.trackData.GetDifficultySOLevelPath(d), listed.Keys);
        }
    }

    // notes per second in the busiest two seconds, per difficulty: about 1.5, about 3, 5 to 7
    private static readonly (double Low, double High)[] Bands = { (1.4, 1.8), (2.7, 3.8), (5.0, 7.0) };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Charts_are_sound_and_grow_denser_with_difficulty(string code)
    {
        var busiest = new double[3];
        var counts = new int[3];
        for (int d = 0; d < 3; d++)
        {
            var path = Path.Combine(Repo.Content, TrackData.GetDifficultySOLevelPath(code, d));
            var notes = ChartFile.Read(File.ReadAllText(path));
            Assert.Empty(ChartFile.Problems(notes));
            // the game's own loader takes it too, and places every chain member from its head
            var loaded = ZV.Game.Gameplay.ChartFile.Load(path, ZV.Game.Gameplay.NoteTypeSet.Default());
            Assert.Equal(notes.Count, ZV.Game.Gameplay.ChartFile.AllNotes(loaded).Count);
            // Nodes hang from their head and are not in Notes: a head with two nodes counts 3 in
            // AllNotes and 1 in Notes.
            Assert.Equal(notes.Count(n => n.Type != "NoteNode"), loaded.Notes.Count);
            busiest[d] = ChartFile.Busiest(notes.Select(n => n.Time));
            counts[d] = notes.Count;
            Assert.Contains(notes, n => n.Type == "NoteStar");
            // holds come from long sounds all through the song, not only from the closing one
            var last = notes.MaxBy(n => n.Time)!;
            Assert.True(notes.Count(n => n.Type == "NoteLarge" && n != last) >= 3, $"{code} difficulty {d} has almost no holds");
            // Chains are required from difficulty 1 up; the easiest chart may have none.
            if (d > 0) Assert.True(notes.Count(n => n.Type == "NoteConnected") >= 3, $"{code} difficulty {d} has almost no chains");
            Assert.True(busiest[d] >= Bands[d].Low && busiest[d] <= Bands[d].High,
                $"{code} difficulty {d}: busiest two seconds hold {busiest[d]} notes/s, outside {Bands[d].Low}..{Bands[d].High}");
        }
        _out.WriteLine($"{code}: notes {string.Join("/", counts)}, busiest {string.Join("/", busiest)} per s");
        // The total must grow strictly from one difficulty to the next; equal counts fail.
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2]);
    }

    /// <summary>Onsets the tool rendered, from its own event list: "time instrument ..." per line.</summary>
    private static List<double> RenderedOnsets(string code) =>
        File.ReadLines(Path.Combine(Repo.Events, code + ".onsets.txt"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => double.Parse(l.AsSpan(0, l.IndexOf(' ')), CultureInfo.InvariantCulture))
            .Distinct().OrderBy(t => t).ToList();

    /// <summary>
    /// Returns the first and last channel as left and right, so a mono file yields the same samples
    /// twice. The loop bound drops an incomplete frame at the end of a read, which keeps both lists
    /// the same length.
    /// </summary>
    private static (float[] l, float[] r, int rate) Decode(string path)
    {
        using var vr = new VorbisReader(path);
        int ch = vr.Channels;
        var l = new List<float>(); var r = new List<float>();
        var buf = new float[8192 * ch];
        int n;
        while ((n = vr.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i + ch - 1 < n; i += ch) { l.Add(buf[i]); r.Add(buf[i + ch - 1]); }
        return (l.ToArray(), r.ToArray(), vr.SampleRate);
    }

    private const double Sensitivity = 0.4;

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_chart_note_lands_on_a_sound(string code)
    {
        // Times come from the text before the first space on each line, with comment lines skipped
        // and repeated times merged, so instruments that start together count as one onset.
        var rendered = RenderedOnsets(code);
        var (l, r, rate) = Decode(Path.Combine(Repo.Content, code + ".ogg"));
        var detected = OnsetDetector.Detect(l, r, rate, Sensitivity);
        var track = Catalog.Tracks.Single(t => t.internalCode == code).trackData;
        // The decoded length in seconds must match the catalog's duration to within 0.1, which
        // ties the audio file to its entry.
        Assert.InRange(l.Length / (double)rate, track.Duration - 0.1, track.Duration + 0.1);
        double worstEvent = 0, worstDetected = 0;
        int notes = 0, shiftedHits = 0;
        for (int d = 0; d < 3; d++)
        {
            foreach (var n in ChartFile.Read(File.ReadAllText(Path.Combine(Repo.Content, TrackData.GetDifficultySOLevelPath(code, d)))))
            {
                // Two distances per note: e to the tool's event list, a to what can be detected in
                // the audio. Both must stay within 10 ms, so a wrong event list cannot hide a note
                // without an audible onset.
                double e = OnsetDetector.Nearest(rendered, n.Time);
                double a = OnsetDetector.Nearest(detected, n.Time);
                worstEvent = Math.Max(worstEvent, e);
                // A note at 10.000 counts as a shifted hit only when some onset lies between
                // 10.015 and 10.035.
                notes++;
                // the same check a quarter of a sixteenth late must mostly fail, or the detector finds onsets everywhere
                if (OnsetDetector.Nearest(detected, n.Time + 0.025) <= 0.010) shiftedHits++;
                worstDetected = Math.Max(worstDetected, a);
                Assert.True(e <= 0.010, $"{code} difficulty {d} note {n.Id} at {n.Time:0.000}s is {e * 1000:0.0} ms from any rendered sound");
                Assert.True(a <= 0.010, $"{code} difficulty {d} note {n.Id} at {n.Time:0.000}s is {a * 1000:0.0} ms from any detected onset");
            }
        }
        _out.WriteLine($"{code}: worst offset {worstEvent * 1000:0.00} ms to the event list, {worstDetected * 1000:0.00} ms to the detector ({detected.Count} onsets detected, {rendered.Count} rendered; shifted notes matched {100.0 * shiftedHits / notes:0}%)");
        // Integer division sets the limit: with 100 notes it is 33, so at most 32 may still match
        // when shifted.
        Assert.True(shiftedHits < notes / 3, $"{code}: {shiftedHits} of {notes} notes still match when shifted by 25 ms");
    }
}
