/*
 * Checks how found paths and picker answers become saved songs, from the path filter through the
 * batch and stepwise searches to the tag reader. Db builds a database over an in-memory save, and
 * most checks compare what it changes: the saved songs, the track list and SaveCount. Many paths
 * are made up, because tags handed in beforehand or the fields of a picker answer replace reading
 * the file. Where a file has to be read, Wav writes silence of a chosen length.
 */
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Generation;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.Audio;

namespace ZV.Game.Tests.LocalSongs;

public class LocalSongTests
{
    private static (LocalSongDataBase db, MemorySaveData save) Db(params LocalSongSaveData[] saved)
    {
        var save = new MemorySaveData();
        // The songs go into the save before Initialize, which lists them. Seeding does not raise
        // SaveCount, so the tests count writes from zero.
        foreach (var s in saved) save.AddLocalSong(s);
        var db = new LocalSongDataBase();
        db.Construct(save);
        db.Initialize();
        return (db, save);
    }

    private static string Wav(string dir, string name, double seconds)
    {
        var path = Path.Combine(dir, name);
        // A name may carry a subfolder, as "My Songs/a b.wav" does, and File.Create does not make
        // one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 8 kHz mono silence is enough for a length.
        int frames = (int)Math.Round(seconds * 8000);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        return path;
    }

    /// <summary>
    /// The filter judges the text of the paths; the files need not exist. WhatsApp is matched in
    /// folder and file names alike, whatever the letter case, and the first of several equal paths
    /// is kept in its place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/m/a.mp3", "", "/m/WhatsApp Audio/v.mp3", "/m/x/WHATSAPP-1.mp3", "/m/rec/temp.mp3", "/m/b.mp3", "/m/a.mp3" }, new[] { "/m/a.mp3", "/m/b.mp3" })]
    [InlineData(new[] { "/m/song.ogg", "/m/temp.ogg", "/m/Temp.WAV", "/m/t.wav", "/m/t.wav" }, new[] { "/m/song.ogg", "/m/t.wav" })]
    [InlineData(new[] { "/m/contemp.mp3x", "/m/Songs/x.MP3" }, new[] { "/m/Songs/x.MP3" })]
    public void The_filter_drops_blanks_messenger_files_temporary_files_and_repeats(string[] found, string[] kept) =>
        Assert.Equal(kept, Mp3Filter.Filter(found));

    [Fact]
    public void The_search_adds_files_longer_than_ten_seconds_once_and_marks_the_list_searched()
    {
        using var dir = new TempDir();
        // Exactly 10 seconds sits on the limit and is refused: a song has to be longer.
        var ten = Wav(dir.Path, "ten.wav", 10.0);
        var longer = Wav(dir.Path, "My Songs/a b.wav", 10.5);
        var broken = Path.Combine(dir.Path, "broken.mp3");
        File.WriteAllBytes(broken, new byte[] { 1, 2, 3 });
        var (db, save) = Db();

        db.AddMp3sFound(new[] { ten, longer, broken, longer });

        var added = Assert.Single(save.PlayerValues.lstLocalSongs!);
        Assert.Equal(longer, added.path);
        // The code is the path with each space turned into an underscore, while the path itself
        // stays as found so that it still names the file.
        Assert.Equal(longer.Replace(' ', '_'), added.code);
        Assert.Equal("a b", added.name);
        Assert.Equal(10.5f, added.duration, 0.01f);
        var entry = Assert.Single(db.Tracks);
        Assert.Same(entry, db.GetTrackListInfo(added.code!));
        Assert.True(entry.trackData.isFromPhone);
        Assert.Equal((0, 0, false), (entry.price, entry.rewardCoins, entry.unlockWithAd));
        Assert.True(save.PlayerValues.localListInnited);
        Assert.Equal(1, save.SaveCount);

        // What was not added is listed with the reason, not kept in the save file.
        Assert.Equal(new[] { (ten, "UnusableTooShort", "10"), (broken, "UnusableUnreadable", "") },
            db.Unusable.Select(u => (u.Path, u.ReasonKey, u.Value)));

        // A second search finds nothing new, and writes nothing.
        db.AddMp3sFound(new[] { longer });
        Assert.Single(save.PlayerValues.lstLocalSongs!);
        Assert.Single(db.Tracks);
        // Unusable describes the latest search alone, so the two earlier rejects are gone. Nothing
        // is written because the song was known and the list already marked as searched.
        Assert.Empty(db.Unusable);
        Assert.Equal(1, save.SaveCount);
    }

    [Fact]
    public void A_search_without_permission_finds_nothing_but_still_counts_as_done()
    {
        var (db, save) = Db();
        // An empty result still costs one write, because the searched mark has to be stored.
        db.AddMp3sFound(Array.Empty<string>());
        Assert.Empty(db.Tracks);
        Assert.True(save.PlayerValues.localListInnited);
        Assert.Equal(1, save.SaveCount);
    }

    [Fact]
    public void Tags_read_beforehand_are_used_and_an_unreadable_file_is_named_by_its_path_and_dropped()
    {
        var (db, save) = Db();
        // With tags handed in, the paths need not exist. An empty title falls back to the file
        // name without its extension, so two.mp3 is saved as "two", and a null entry stands for a
        // file that could not be read.
        var tags = new Dictionary<string, AudioTags?>
        {
            ["/m/one.mp3"] = new AudioTags("Tagged Title", "Rock", 200),
            ["/m/two.mp3"] = new AudioTags("", "", 30),
            ["/m/bad.mp3"] = null,
        };
        db.AddMp3sFound(new[] { "/m/one.mp3", "/m/two.mp3", "/m/bad.mp3" }, tags);
        Assert.Equal(new[] { ("Tagged Title", "Rock"), ("two", "") }, save.PlayerValues.lstLocalSongs!.Select(s => (s.name!, s.style!)));
        var bad = new LocalSongSaveData("/m/bad.mp3", (AudioTags?)null);
        Assert.Equal(("/m/bad.mp3", 0f), (bad.name, bad.duration));
    }

    [Fact]
    public void Songs_found_join_the_list_step_by_step_saved_once_at_the_end_and_never_twice_when_two_searches_interleave()
    {
        var (db, save) = Db(new LocalSongSaveData("/m/0000.flac", "Saved", "", 100));
        // Of the 300 paths, the 30 whose number ends in 7 last 5 seconds and are refused, which
        // leaves 270. Song 0000 is saved already, so 269 are new.
        var paths = Enumerable.Range(0, 300).Select(i => $"/m/{i:0000}.flac").ToArray();
        var tags = paths.ToDictionary(p => p, p => (AudioTags?)new AudioTags(Path.GetFileNameWithoutExtension(p), "", p.EndsWith("7.flac") ? 5 : 100));

        // No time allowed per frame: one file per step.
        var first = db.AddMp3sFoundInSteps(paths, tags, millisecondsPerFrame: 0);
        // Walks the same paths from the far end, so each search meets songs the other has added
        // since it began and must not add them again.
        var second = db.AddMp3sFoundInSteps(paths.Reverse().ToArray(), tags, millisecondsPerFrame: 0);
        // The saved file, then one new song.
        Assert.True(first.MoveNext());
        Assert.True(first.MoveNext());
        Assert.Equal(2, db.Tracks.Count);
        int steps = 2;
        bool a = true, b = true;
        while (a || b)
        {
            if (a) a = first.MoveNext();
            if (b) b = second.MoveNext();
            // Checked while both are still running, since a search may save in the step that ends
            // it.
            if (a && b) Assert.Equal(0, save.SaveCount);
            steps++;
        }

        Assert.True(steps > 100, "the work was not spread over steps");
        var saved = save.PlayerValues.lstLocalSongs!.Select(s => s.path).ToList();
        Assert.Equal(saved.Distinct().Count(), saved.Count);
        Assert.Equal(270, saved.Count);
        Assert.Equal(270, db.Tracks.Count);
        Assert.True(save.PlayerValues.localListInnited);
        // Either search may save when it ends, hence one or two; a write per song would give 269.
        Assert.InRange(save.SaveCount, 1, 2);
        Assert.All(db.Unusable, u => Assert.Equal("UnusableTooShort", u.ReasonKey));
    }

    [Fact]
    public void An_unsupported_codec_is_its_own_reason_apart_from_too_short_and_unreadable_in_all_eight_languages()
    {
        var (db, save) = Db();
        // Codec is the short name that becomes the reason's value, while a set UnsupportedCodec is
        // what marks a file as unplayable. Song and Clip last 200 and 60 seconds, so their length
        // cannot be the reason.
        var tags = new Dictionary<string, AudioTags?>
        {
            ["/m/song.flac"] = new AudioTags("Song", "", 200, Codec: "Flac Audio", UnsupportedCodec: "Flac Audio: no managed decoder takes it, and the system's FFmpeg libraries are not available"),
            ["/m/clip.m4a"] = new AudioTags("Clip", "", 60, Codec: "MPEG-4 Video (mp4v)", UnsupportedCodec: "no audio stream (only MPEG-4 Video (mp4v))"),
            ["/m/short.wav"] = new AudioTags("", "", 4, Codec: "PCM Audio"),
            ["/m/bad.mp3"] = null,
            ["/m/good.mp3"] = new AudioTags("Good", "", 100, Codec: "MPEG Version 1 Audio, Layer 3"),
        };
        db.AddMp3sFound(tags.Keys.ToArray(), tags);

        Assert.Equal("Good", Assert.Single(save.PlayerValues.lstLocalSongs!).name);
        Assert.Equal(new[]
        {
            ("/m/song.flac", "UnusableUnsupportedCodec", "Flac Audio"), ("/m/clip.m4a", "UnusableUnsupportedCodec", "MPEG-4 Video (mp4v)"),
            ("/m/short.wav", "UnusableTooShort", "4"), ("/m/bad.mp3", "UnusableUnreadable", ""),
        }, db.Unusable.Select(u => (u.Path, u.ReasonKey, u.Value)));

        // Each language is an embedded JSON resource with an items array of key and value pairs. A
        // missing key becomes an empty text and fails the check, as does one text shared by two
        // reasons.
        foreach (var code in ZV.Game.UI.LocalizationManager.Codes)
        {
            using var s = typeof(ZV.Game.UI.LocalizationManager).Assembly.GetManifestResourceStream("ZV.Game.lang." + code + ".json")!;
            using var doc = System.Text.Json.JsonDocument.Parse(s);
            var lang = doc.RootElement.GetProperty("items").EnumerateArray()
                .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
            var texts = new[] { "UnusableUnsupportedCodec", "UnusableTooShort", "UnusableUnreadable" }.Select(k => lang.GetValueOrDefault(k, "")).ToList();
            Assert.True(texts.All(t => t.Trim().Length > 0) && texts.Distinct().Count() == 3, code + ": " + string.Join(" | ", texts));
            Assert.Contains("{0}", texts[0]);
        }
    }

    // (saved path, saved name, picked response, returns the saved entry)
    public static TheoryData<string, string> Repicks => new()
    {
        { "/m/a.mp3;Other;100;Pop", "same path" },
        { "/x/elsewhere.mp3;Song A;100;Pop", "same title" },
        { "/x/elsewhere.mp3;Song A.mp3;100;Pop", "same title once .mp3 is dropped" },
    };

    [Theory]
    [MemberData(nameof(Repicks))]
    public void Picking_a_saved_song_again_returns_its_entry_and_writes_nothing(string response, string why)
    {
        // The first case matches this song by path although the title differs; the other two match
        // it by title although the path differs.
        var (db, save) = Db(new LocalSongSaveData("/m/a.mp3", "Song A", "Rock", 120));
        var entry = db.AddMp3Found(response);
        Assert.True(ReferenceEquals(db.Tracks[0], entry), why);
        Assert.Single(save.PlayerValues.lstLocalSongs!);
        Assert.Equal(0, save.SaveCount);
    }

    /// <summary>
    /// Columns: the answer, then the expected name, code, duration and style. A title loses its
    /// .mp3 ending, and a blank one is taken from the path, percent-decoded, so
    /// Music%2FRock%2Fsong.MP3 gives "song". The durations "12,5" and "NaN" become 0 and the song
    /// is still added: the search's ten-second limit does not apply to a pick.
    /// </summary>
    public static TheoryData<string, string, string, float, string> Picks => new()
    {
        { "content://media/Music%2FRock%2Fsong.MP3;;185.4;Rock", "song", "content://media/Music%2FRock%2Fsong.MP3", 185.4f, "Rock" },
        { "/sdcard/My Songs/a b.mp3;a b.mp3;61;", "a b", "/sdcard/My_Songs/a_b.mp3", 61f, "" },
        { "/sdcard/x.ogg;  ;12,5;Jazz", "x", "/sdcard/x.ogg", 0f, "Jazz" },
        { "/sdcard/y.wav;Y;NaN;", "Y", "/sdcard/y.wav", 0f, "" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_picked_file_becomes_a_saved_song_and_a_list_entry(string response, string name, string code, float duration, string style)
    {
        var (db, save) = Db();
        var entry = db.AddMp3Found(response)!;
        var saved = Assert.Single(save.PlayerValues.lstLocalSongs!);
        Assert.Equal((name, code, duration, style), (saved.name, saved.code, saved.duration, saved.style));
        Assert.Equal(response.Split(';')[0], saved.path);
        Assert.Same(entry, Assert.Single(db.Tracks));
        Assert.Equal(code, entry.internalCode);
        Assert.Equal(1, save.SaveCount);
    }

    /// <summary>
    /// The first answer stops at three fields. An empty style is still a field when its semicolon
    /// is there, as in the accepted answer "/sdcard/y.wav;Y;NaN;".
    /// </summary>
    [Theory]
    [InlineData("/m/a.mp3;Title;100")]
    [InlineData("")]
    [InlineData(null)]
    public void A_picker_answer_without_four_fields_adds_nothing(string? response)
    {
        var (db, save) = Db();
        Assert.Null(db.AddMp3Found(response));
        Assert.Empty(db.Tracks);
        Assert.Equal(0, save.SaveCount);
    }

    [Fact]
    public void Saved_songs_are_listed_in_stored_order_at_start()
    {
        // Stored with b before a, so a list sorted by path or name would fail.
        var (db, _) = Db(new LocalSongSaveData("/m/b.mp3", "B", "", 50), new LocalSongSaveData("/m/a.mp3", "A", "", 60));
        Assert.Equal(new[] { "/m/b.mp3", "/m/a.mp3" }, db.Tracks.Select(t => t.fileName));
        Assert.Null(db.GetTrackListInfo("/m/c.mp3"));
    }

    [Fact]
    public void The_tag_reader_refuses_pipes_devices_and_damaged_files_without_waiting()
    {
        using var dir = new TempDir();
        var noise = Path.Combine(dir.Path, "noise.mp3");
        var bytes = new byte[20000];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(noise, bytes);
        var zero = Path.Combine(dir.Path, "zero.mp3");
        // The link has the name of an MP3 but leads to a device without an end, so a reader that
        // looked for the end would not return.
        File.CreateSymbolicLink(zero, "/dev/zero");
        var cases = new List<string> { zero, Path.Combine(dir.Path, "missing.mp3") };
        var fifo = Path.Combine(dir.Path, "pipe.mp3");
        // Opening a pipe normally waits for a writer, and this test provides none. The case is
        // left out where Make returns false.
        if (Fifo.Make(fifo)) cases.Add(fifo);
        foreach (var path in cases)
        {
            // Read on another thread with a time limit, so a reader that blocks fails this test
            // instead of hanging the run. A wrong or missing exception surfaces through Wait.
            var task = Task.Run(() => Assert.Throws<AudioTagException>(() => AudioTagReader.Read(path)));
            Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "no answer for " + Path.GetFileName(path));
        }
        // Noise may pass for an MP3 without a tag; what it cannot do is hang or throw anything else.
        var task2 = Task.Run(() => { try { AudioTagReader.Read(noise); } catch (AudioTagException) { } });
        Assert.True(task2.Wait(TimeSpan.FromSeconds(20)), "no answer for noise");
        var wav = Wav(dir.Path, "ok.wav", 12);
        Assert.Equal(12, AudioTagReader.Read(wav).DurationSeconds, 0.01);
    }
}
