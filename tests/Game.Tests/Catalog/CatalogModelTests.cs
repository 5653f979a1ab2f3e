/*
 * Checks the song catalog from single tracks up to whole playlists, mostly on in-memory fakes.
 * PlaylistTrackData pairs an entry with its saved SongInfo and decides whether it is unlocked,
 * while PlaylistManager merges several sources into one list keyed by code. The TrackData tests
 * cover audio paths, chart keys and the download flag, and the flag tests need a HeadlessHost
 * because the flag is kept in its settings. The last test feeds damaged JSON to SongDataBase.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
using ZV.Platform.Hosting;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Catalog;

public class CatalogModelTests
{
    /// <summary>
    /// None means no saved record at all, while Empty is a record with neither the unlock flag nor
    /// any progress, which must not unlock a priced song.
    /// </summary>
    public enum Saved { None, Flag, Progress, Empty }

    /// <summary>
    /// Price 0 unlocks whatever is saved. At price 50 the song needs a record with the flag, a
    /// record with progress, or the global flag: an Empty record alone gives false, and Empty with
    /// the global flag gives true.
    /// </summary>
    [Theory]
    [InlineData(0, Saved.None, false, true)]
    [InlineData(0, Saved.Empty, false, true)]
    [InlineData(50, Saved.None, false, false)]
    [InlineData(50, Saved.None, true, true)]
    [InlineData(50, Saved.Flag, false, true)]
    [InlineData(50, Saved.Progress, false, true)]
    [InlineData(50, Saved.Empty, false, false)]
    [InlineData(50, Saved.Empty, true, true)]
    public void Unlock_follows_price_then_saved_record_then_global_flag(int price, Saved saved, bool globalFlag, bool expected)
    {
        var save = new FakeSaveData();
        save.PlayerValues.isSongsUnlock = globalFlag;
        if (saved != Saved.None)
        {
            var info = new SongInfo { Code = "s04" };
            if (saved == Saved.Flag) info.IsUnlocked = true;
            // A hit rate above zero at a single index is enough to count as progress.
            if (saved == Saved.Progress) info.Hitrate[2] = 0.5f;
            save.PlayerValues.songsInfo!.Add(info);
        }
        var track = new PlaylistTrackData(Entries.Catalog("s04", price), save);
        Assert.Equal(expected, track.IsUnlocked);
    }

    [Fact]
    public void Pairing_uses_the_saved_record_itself_and_saving_hands_it_back()
    {
        var save = new FakeSaveData();
        var stored = new SongInfo { Code = "s02" };
        save.PlayerValues.songsInfo!.Add(stored);
        var track = new PlaylistTrackData(Entries.Catalog("s02", 100), save);
        // Identity matters, not equality: the next lines change the record through the track and
        // expect the save's own object to change.
        Assert.Same(stored, track.SongInfoPersisted);
        track.SongInfoPersisted.IsUnlocked = true;
        Assert.True(stored.IsUnlocked);

        // No record exists for this code, so the track makes one that carries the code, and Save
        // passes that same object on.
        var fresh = new PlaylistTrackData(Entries.Catalog("s03", 100), save);
        Assert.Equal("s03", fresh.SongInfoPersisted.Code);
        Assert.Equal("s03", fresh.Code);
        fresh.Save();
        Assert.Same(fresh.SongInfoPersisted, Assert.Single(save.SavedInfos));
    }

    /// <summary>
    /// Construct must come before Initialize, as it supplies the sources and the save. The local
    /// list is a separate argument, and a test that wants its songs in the catalog also passes it
    /// among the sources.
    /// </summary>
    private static PlaylistManager Manager(FakeSaveData save, ListSource local, params ISongDataBase[] sources)
    {
        var m = new PlaylistManager();
        m.Construct(sources.ToList(), save, local);
        m.Initialize();
        return m;
    }

    [Fact]
    public void Won_catalog_song_pays_its_entry_reward()
    {
        var entry = Entries.Catalog("s07", 250);
        entry.rewardCoins = 35;
        Assert.Equal(35, new TrackRewardReader().RewardCoins(new PlaylistTrackData(entry, new FakeSaveData())));
    }

    [Fact]
    public void First_entry_wins_per_code_across_sources_and_codes_are_case_sensitive()
    {
        var save = new FakeSaveData();
        // Of these three entries the last repeats the first's code and is dropped, while S01
        // differs in case and stays.
        var builtIn = new SongDataBase { m_tracks = { Entries.Catalog("s01", 0, "first"), Entries.Catalog("S01", 0, "upper"), Entries.Catalog("s01", 0, "again") } };
        // The local s01 loses to the built-in one because its source comes later, so five entries
        // leave three tracks.
        var local = new ListSource(Entries.Local("s01", "/music/dupe.mp3"), Entries.Local("l1", "/music/a.mp3"));
        var m = Manager(save, local, builtIn, local);

        Assert.Equal(new[] { "s01", "S01", "l1" }, m.Tracks.Select(t => t.Code));
        Assert.Equal("first", m.GetTrackData("s01")!.TrackListInfo.trackData.TrackName);
        Assert.Equal("upper", m.GetTrackData("S01")!.TrackListInfo.trackData.TrackName);
        Assert.Null(m.GetTrackData("s99"));

        // Adding a code that is already there returns the existing track and ignores the new
        // entry, so the price stays 0 rather than 500.
        var again = m.AddTrack(Entries.Catalog("l1", 500));
        Assert.Same(m.GetTrackData("l1"), again);
        Assert.Equal(0, again.TrackListInfo.price);
    }

    [Fact]
    public void Playlists_split_by_origin_and_reload_adds_only_new_own_songs()
    {
        var save = new FakeSaveData();
        var builtIn = new SongDataBase { m_tracks = { Entries.Catalog("s01"), Entries.Catalog("s02", 100) } };
        var local = new ListSource(Entries.Local("l1", "/music/a.mp3"));
        var m = Manager(save, local, builtIn, local);

        Assert.Equal(new[] { "s01", "s02" }, m.GetPlaylist(PlaylistManager.PlaylistFilter.BuiltIn).Select(t => t.Code));
        Assert.Equal(new[] { "l1" }, m.GetPlaylist(PlaylistManager.PlaylistFilter.Local).Select(t => t.Code));

        // Kept so that the reload can be shown to leave the existing track object in place.
        var firstL1 = m.GetTrackData("l1");
        local.Tracks.Add(Entries.Local("l2", "content://media/7"));
        // Same code with another path: the reload must skip it, which leaves l1 and l2.
        local.Tracks.Add(Entries.Local("l1", "/music/other.mp3"));
        m.ReloadLocalPlaylist();
        Assert.Equal(new[] { "l1", "l2" }, m.GetPlaylist(PlaylistManager.PlaylistFilter.Local).Select(t => t.Code));
        Assert.Same(firstL1, m.GetTrackData("l1"));
        // An own song has price 0, so it is unlocked without any saved record.
        Assert.True(m.GetTrackData("l2")!.IsUnlocked);
    }

    /// <summary>
    /// Songs that ship with the game get the .ogg ending, and the uri flag makes no difference to
    /// them. A phone file gets the file scheme in front with its space left unescaped, and a
    /// content URI passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, false, "s01", "s01.ogg")]
    [InlineData(false, true, "s01", "s01.ogg")]
    [InlineData(true, false, "/sdcard/Music/a b.mp3", "file:///sdcard/Music/a b.mp3")]
    [InlineData(true, true, "content://media/external/audio/12", "content://media/external/audio/12")]
    public void Audio_paths(bool fromPhone, bool uri, string song, string expected)
    {
        Assert.Equal(expected, TrackData.GetFileSystemPath(fromPhone, uri, song));
        Assert.Equal(expected, new TrackData { Song = song, isFromPhone = fromPhone, isUri = uri }.GetFileSystemPath());
    }

    /// <summary>
    /// The index picks the asset name inside the song's folder: 0 is Easy, 1 is Medium and 2 is
    /// Hard.
    /// </summary>
    [Theory]
    [InlineData(0, "s01/EasyDifficulty.asset")]
    [InlineData(1, "s01/MediumDifficulty.asset")]
    [InlineData(2, "s01/HardDifficulty.asset")]
    public void Chart_keys(int difficulty, string expected)
    {
        Assert.Equal(expected, TrackData.GetDifficultySOLevelPath("s01", difficulty));
        Assert.Equal(expected, new TrackData { Song = "s01" }.GetDifficultySOLevelPath(difficulty));
        Assert.Equal("TracksInfo/s01.asset", TrackListInfo.GetPath("s01"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Chart_key_with_a_bad_difficulty_fails(int difficulty)
    {
        // Accepts any exception type, so the message is what this test pins down.
        var e = Assert.ThrowsAny<Exception>(() => TrackData.GetDifficultySOLevelPath("s01", difficulty));
        Assert.Equal("Index not valid", e.Message);
    }

    /// <summary>
    /// The scheme is matched by case, so the capitalised form in the last row counts as a plain
    /// path.
    /// </summary>
    [Theory]
    [InlineData("content://media/external/audio/5", true)]
    [InlineData("/storage/emulated/0/Music/song.mp3", false)]
    [InlineData("Content://media/5", false)]
    public void Own_song_records(string path, bool isUri)
    {
        var t = TrackData.CreateLocalTrack(new LocalSongSaveData { code = "l7", path = path, name = "Mine", duration = 61.5f, style = "Rock" });
        Assert.Equal(("l7", "Mine", path, 61.5f, "Rock"), (t.Code, t.TrackName, t.Song, t.Duration, t.Style));
        Assert.True(t.isFromPhone);
        Assert.Equal(isUri, t.isUri);
        Assert.True(t.jsonDowloaded);
        Assert.False(t.toDownload);
        Assert.True(t.DataDownloaded);
    }

    [Fact]
    public void Download_flag_lives_in_stored_settings_only_for_songs_that_need_a_download()
    {
        using var host = new HeadlessHost();
        var settings = host.World.Settings;
        // A song that needs no download reports true whatever is assigned, and the assignment
        // writes no key.
        var local = new TrackData { Code = "own", toDownload = false, Settings = settings };
        Assert.True(local.OggDownloaded);
        local.OggDownloaded = false;
        Assert.True(local.OggDownloaded);
        Assert.False(settings.HasKey("own_downloaded"));

        var remote = new TrackData { Code = "s05", toDownload = true, Settings = settings };
        Assert.False(remote.OggDownloaded);
        Assert.False(remote.DataDownloaded);
        remote.OggDownloaded = true;
        Assert.Equal(1, settings.GetInt("s05_downloaded"));
        Assert.True(remote.DataDownloaded);
        // DataDownloaded needs both parts: the audio flag is still set here, and clearing
        // jsonDowloaded alone turns it false.
        remote.jsonDowloaded = false;
        Assert.False(remote.DataDownloaded);

        // written through at once: a fresh reader of the same file sees it
        var reread = new StoredSettings(settings.FilePath);
        Assert.Equal(1, reread.GetInt("s05_downloaded"));
        // The key is built from the code as written, so S05 does not see the flag stored for s05.
        Assert.False(new TrackData { Code = "S05", toDownload = true, Settings = reread }.OggDownloaded);

        remote.OggDownloaded = false;
        // The default of -1 tells a stored 0 apart from a removed key.
        Assert.Equal(0, settings.GetInt("s05_downloaded", -1));
    }

    [Fact]
    public void Download_flag_defaults_to_the_running_world()
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("s06_downloaded", 1);
        // No Settings are given, so the flag has to come from the host's world created above.
        Assert.True(new TrackData { Code = "s06", toDownload = true }.OggDownloaded);
    }

    /// <summary>
    /// In the last row the entry with an empty code and the null are dropped and x1 survives,
    /// giving 1. The other two rows yield an empty catalog and a log entry instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 0)]
    [InlineData("{\"m_tracks\": 5}", 0)]
    [InlineData("{\"m_tracks\": [{\"internalCode\": \"\"}, null, {\"internalCode\": \"x1\"}]}", 1)]
    public void Broken_catalog_assets_load_what_they_can(string json, int expected)
    {
        var log = new Log { WriteToConsole = false };
        var db = SongDataBase.FromJson(json, log);
        Assert.Equal(expected, db.Tracks.Count);
        // The surviving x1 has no trackData in its JSON, so loading must supply one.
        Assert.All(db.Tracks, t => Assert.NotNull(t.trackData));
        if (expected == 0) Assert.NotEmpty(log.Recent());
    }
}
