using System.Runtime.CompilerServices;
using System.Text;
using ZV.Game.Gameplay;
using ZV.Game.Songs;

namespace ZV.Game.Tests.Fuzz;

/// <summary>
/// Damaged charts, tuning, note-type and catalog files: each is read or refused with the loader's own error,
/// and what is read can be played.
/// </summary>
public class LoaderFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-loader-fuzz-" + Guid.NewGuid().ToString("N"));

    public LoaderFuzzTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private static string Repo(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", relative));

    private static readonly NoteTypeSet Types = NoteTypeSet.Default();

    /// <summary>Plays a loaded chart headless with the autoplayer for 300 frames; nothing may throw.</summary>
    private static void PlayBriefly(TrackLevelVersion chart, TuningFile? tuning, string label)
    {
        try
        {
            using var h = new PlayHarness(new RigOptions { Chart = chart, Tuning = tuning }, autoplay: true, recordEvents: false);
            h.Run(60, maxSeconds: 5);
            Assert.True(h.FrameCount > 0 || h.Ended, label);
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"{label}: a loaded file does not play: {e}");
        }
    }

    public static TheoryData<string, int> Charts() => new()
    {
        { "EasyDifficulty", 41 }, { "MediumDifficulty", 42 }, { "HardDifficulty", 43 },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_damaged_chart_is_refused_with_a_reason_or_loads_and_plays(string name, int seed)
    {
        var valid = File.ReadAllText(Repo($"content/s01/{name}.asset"));
        Assert.NotEmpty(ChartFile.Parse(valid, Types).Notes);
        int loaded = 0, refused = 0, played = 0;
        foreach (var (label, text) in Damage.Json(valid, seed, 300))
        {
            TrackLevelVersion chart;
            try { chart = ChartFile.Parse(text, Types, label); }
            catch (ChartFormatException e)
            {
                Assert.StartsWith(label, e.Message);
                refused++;
                continue;
            }
            loaded++;
            // What was read is kept whole: written out and read again it gives the same notes.
            var all = ChartFile.AllNotes(chart);
            var again = ChartFile.AllNotes(ChartFile.Parse(ChartFile.ToJson(chart), Types, label));
            Assert.Equal(all.Select(n => (n.id, n.stringPos, n.time, n.duration, n.type.name, n.attribute, n.noteIdTo, n.noteParentId)),
                again.Select(n => (n.id, n.stringPos, n.time, n.duration, n.type.name, n.attribute, n.noteIdTo, n.noteParentId)));
            // Playing is the slow part: a sample of what loaded is enough to find a chart that breaks the game.
            if (played++ < 12) PlayBriefly(chart, null, $"{name} {label}");
        }
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    [Fact]
    public void Chart_files_with_odd_encodings_load_from_disk_or_are_refused()
    {
        var valid = File.ReadAllText(Repo("content/s01/EasyDifficulty.asset"));
        int i = 0;
        foreach (var (label, data) in Damage.Encodings(valid))
        {
            var path = Path.Combine(_dir, $"c{i++}.asset");
            File.WriteAllBytes(path, data);
            try
            {
                var chart = ChartFile.Load(path, Types);
                // What holds no chart must be refused; what loads (a marked encoding, damage in a key the reader
                // skips) must load whole.
                Assert.False(label is "empty" or "blank" or "bare null" or "bare array" or "bare number" or "bare string"
                    or "two documents" or "random" or "utf32" or "invalid utf8 start", label + " loaded");
                Assert.Equal(ChartFile.Parse(valid, Types).Notes.Count, chart.Notes.Count);
            }
            catch (ChartFormatException e) { Assert.True(e.Message.Contains(path), label + ": " + e.Message); }
        }
        Assert.Throws<ChartFormatException>(() => ChartFile.Load(Path.Combine(_dir, "missing.asset"), Types));
        // An oversized file is refused by its size (sparse here, so the test writes nothing).
        var big = Path.Combine(_dir, "big.asset");
        using (var f = File.Create(big)) f.SetLength(ChartFile.MaxFileBytes + 1);
        Assert.Contains("too large", Assert.Throws<ChartFormatException>(() => ChartFile.Load(big, Types)).Message);
        Assert.Throws<ChartFormatException>(() => ChartFile.Load(_dir, Types));
    }

    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    public void A_damaged_tuning_file_is_refused_with_a_reason_or_can_be_played_with(int seed)
    {
        var valid = File.ReadAllText(Repo("resources/config/GameConfig.json"));
        var chart = ChartFile.Parse(File.ReadAllText(Repo("content/s01/EasyDifficulty.asset")), Types);
        int loaded = 0, refused = 0, played = 0;
        foreach (var (label, text) in Damage.Json(valid, seed, 300).Concat(Damage.Encodings(valid).Select(e => (e.label, Encoding.UTF8.GetString(e.data)))))
        {
            TuningFile t;
            try { t = TuningFile.Parse(text, label); }
            catch (TuningFormatException e)
            {
                Assert.StartsWith(label, e.Message);
                refused++;
                continue;
            }
            loaded++;
            foreach (var init in t.m_GameConfigInit) Assert.Null(TuningFile.Validate(init.gameConfig!));
            Assert.Equal(t.ToJson(), TuningFile.Parse(t.ToJson(), label).ToJson());
            if (played++ < 8) PlayBriefly(chart, t, label);
        }
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    [Theory]
    [InlineData(61)]
    [InlineData(62)]
    public void A_damaged_note_type_file_is_refused_with_a_reason_or_names_five_types(int seed)
    {
        var valid = File.ReadAllText(Repo("resources/config/NoteTypes.json"));
        int loaded = 0, refused = 0;
        foreach (var (label, text) in Damage.Json(valid, seed, 300).Concat(Damage.Encodings(valid).Select(e => (e.label, Encoding.UTF8.GetString(e.data)))))
        {
            NoteTypeSet set;
            try { set = NoteTypeSet.Parse(text, label); }
            catch (TuningFormatException e)
            {
                Assert.StartsWith(label, e.Message);
                refused++;
                continue;
            }
            loaded++;
            Assert.All(set.All, r => { Assert.NotNull(r); Assert.NotNull(r.name); Assert.NotNull(r.value); });
            // A chart names its notes by these records, so a loaded set must still read the shipped chart's names.
            Assert.NotNull(set.ByName("NoteNormal"));
        }
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    [Theory]
    [InlineData(71)]
    [InlineData(72)]
    public void A_damaged_catalog_gives_the_entries_it_can_read(int seed)
    {
        var valid = File.ReadAllText(Repo("resources/catalog/SongDataBase.json"));
        int intact = SongDataBase.FromJson(valid, new Log { WriteToConsole = false }).Tracks.Count;
        Assert.True(intact > 0);
        int i = 0;
        foreach (var (label, text) in Damage.Json(valid, seed, 300).Concat(Damage.Encodings(valid).Select(e => (e.label, Encoding.UTF8.GetString(e.data)))))
        {
            var log = new Log { WriteToConsole = false };
            var db = SongDataBase.FromJson(text, log);
            Assert.True(db.Tracks.Count <= intact + 5000, label);
            foreach (var t in db.Tracks)
            {
                Assert.False(string.IsNullOrEmpty(t.internalCode), label);
                Assert.NotNull(t.fileName);
                Assert.NotNull(t.trackData);
                // The fields the menus and the loader use straight away.
                Assert.NotNull(t.trackData.Code);
                Assert.NotNull(t.trackData.Song);
                Assert.NotNull(t.trackData.TrackName);
                t.trackData.GetFileSystemPath();
            }
            // Via the file as well: a catalog that cannot be read is an empty catalog and an error line.
            var path = Path.Combine(_dir, $"db{i++}.json");
            File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
            SongDataBase.Load(path, log);
        }
    }
}
