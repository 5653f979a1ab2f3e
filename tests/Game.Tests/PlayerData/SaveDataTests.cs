/*
 * Covers the save file from first start to damaged content: SaveData's loading, migration, session
 * counting and song lookups, the JSON form written by PlayerValuesJson, and the sums in SongInfo.
 * Most SaveData tests ask Rig for a game start, prepare the file or settings, call Start with a
 * fixed time, act, and compare the record in memory with the one ReadFile decodes from disk. Rigs
 * of one test share a temporary folder, so a second rig sees what the first left behind. The
 * sealedFile flag chooses between the encrypted form and plain JSON, and writer and reader must
 * agree on it.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ZV.Game.PlayerData;

namespace ZV.Game.Tests.PlayerData;

public class SaveDataTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time in the middle of the morning, so the session tests can place the last run
    /// less than 24 hours earlier and still on the previous day.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly List<SaveRig> _rigs = new();

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The rig comes back unstarted, which lets a test write the file or the settings before
    /// SaveData reads them in Start.
    /// </summary>
    private SaveRig Rig(bool sealedFile)
    {
        // One game start at a time: the previous one ends (and flushes its stored settings) first.
        foreach (var r in _rigs) r.Dispose();
        _rigs.Clear();
        var rig = new SaveRig(_dir.Path, sealedFile);
        _rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// Decodes the file anew each time, so it shows what was really saved and not what SaveData
    /// holds in memory.
    /// </summary>
    private static PlayerValues ReadFile(SaveRig rig, bool sealedFile) => SaveData.Read(File.ReadAllText(rig.FilePath), sealedFile);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_run_writes_a_new_record_at_once_with_new_player_values(bool sealedFile)
    {
        var rig = Rig(sealedFile);
        var save = rig.Start(Now);
        var pv = save.PlayerValues;

        Assert.True(File.Exists(rig.FilePath));
        Assert.True(pv.firstRun);
        Assert.True(pv.effectsEnabled);
        Assert.True(pv.vibratorEnabled);
        // The skin 2 and speed 0.75 are the defaults of the gameplay configuration fake; a record
        // read without a speed has 0.5 instead.
        Assert.Equal(2, pv.skynSelected);
        Assert.Equal(0.75f, pv.speedSlider);
        Assert.Equal(0, pv.difficultySelected);
        Assert.Equal(Now.Ticks, pv.firstRunDateTicks);
        Assert.Equal(Now.Ticks, pv.lastRunDateTicks);
        // Only ticks are stored, so the kind of the date is lost and it reads back as unspecified.
        Assert.Equal(DateTimeKind.Unspecified, pv.LastRunDate.Kind);

        var text = File.ReadAllText(rig.FilePath);
        // The sealed form must be one run of Base64 with no line breaks, the open one indented
        // JSON. Line ends are evened out so the check also holds on Windows.
        if (sealedFile) Assert.Matches(new Regex("^[A-Za-z0-9+/]+={0,2}$"), text);
        else Assert.StartsWith("{\n  \"legacyValuesRecovered\": false,", text.Replace("\r\n", "\n"));
        var onDisk = ReadFile(rig, sealedFile);
        Assert.True(onDisk.firstRun);
        Assert.Equal(2, onDisk.skynSelected);

        Assert.True(rig.Host.LogContains("SaveData File exists: False"));
        Assert.True(rig.Host.LogContains("SaveData File path: " + rig.FilePath));
        Assert.True(rig.Host.LogContains("SaveData constructor"));
        Assert.True(rig.Host.LogContains("SetGraphicsSettings to high = True"));
        // High graphics turn vertical sync on; the low setting in the next test turns it off and
        // caps the frame rate at 45.
        Assert.Equal(1, rig.World.Graphics.VSyncCount);
        Assert.Null(save.UnreadableFileKeptAs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_existing_file_loads_as_written_clears_first_run_and_sets_low_graphics(bool sealedFile)
    {
        // Without this earlier start the migration would still be due and could write the file
        // during the second one, which would upset the unchanged write time checked below.
        Rig(sealedFile).Start(Now); // first start: migration done, file written
        var rig = Rig(sealedFile);
        // The values differ from those of a new player, so loading them cannot be confused with
        // starting afresh.
        var old = new PlayerValues { firstRun = true, coins = 33, effectsEnabled = false, speedSlider = 0.3f };
        File.WriteAllText(rig.FilePath, SaveData.Write(old, sealedFile));
        var before = File.GetLastWriteTimeUtc(rig.FilePath);

        var save = rig.Start(Now);

        Assert.False(save.PlayerValues.firstRun);
        Assert.Equal(33, save.PlayerValues.coins);
        Assert.Equal(0.3f, save.PlayerValues.speedSlider);
        Assert.True(ReadFile(rig, sealedFile).firstRun); // cleared in memory only, until the next save
        Assert.Equal(before, File.GetLastWriteTimeUtc(rig.FilePath));
        Assert.True(rig.Host.LogContains("SaveData File exists: True"));
        Assert.True(rig.Host.LogContains("SetGraphicsSettings to high = False"));
        Assert.Equal(0, rig.World.Graphics.VSyncCount);
        Assert.Equal(45, rig.World.Graphics.TargetFrameRate);
    }

    [Fact]
    public void Legacy_songs_finished_count_is_migrated_once()
    {
        var rig = Rig(true);
        // The old count lives in the settings and not in the save file, so both are prepared: 7
        // finished songs there, 4 coins here. After the start the file must hold both.
        rig.World.Settings.SetInt(SaveData.SongsFinishedKey, 7);
        File.WriteAllText(rig.FilePath, SaveData.Write(new PlayerValues { coins = 4 }, true));

        var save = rig.Start(Now);
        Assert.Equal(7, save.PlayerValues.songsFinished);
        Assert.Equal(1, rig.World.Settings.GetInt(SaveData.SongsFinishedMigratedKey));
        Assert.Equal(7, ReadFile(rig, true).songsFinished); // written at once
        Assert.Equal(4, ReadFile(rig, true).coins);

        var next = Rig(true);
        // The marker kept in the settings survives into this start, so the 99 is ignored and the
        // count stays at 7.
        next.World.Settings.SetInt(SaveData.SongsFinishedKey, 99);
        Assert.Equal(7, next.Start(Now).PlayerValues.songsFinished);
    }

    /// <summary>
    /// On the same day today's count goes from 3 to 4 and the days stay at 5. On another day
    /// today's count restarts at 1 and the days rise to 6, whether the gap is 1 day, 7 days or -2
    /// after the clock was set back.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 5, 4, 5, 0)]
    [InlineData(1, 3, 5, 1, 6, 1)]
    [InlineData(7, 3, 5, 1, 6, 7)]
    [InlineData(-2, 3, 5, 1, 6, -2)]
    public void A_session_counts_once_per_run_by_UTC_day(int daysSinceLast, int today, int days, int todayAfter, int daysAfter, int elapsedDays)
    {
        var rig = Rig(false);
        var save = rig.Start(Now);
        var pv = save.PlayerValues;
        pv.todaySessions = today;
        pv.daysWithSessions = days;
        pv.totalSessions = 10;
        // Late on the previous day versus early today: the date decides, not 24 hours.
        pv.LastRunDate = Now.Date.AddDays(-daysSinceLast).AddHours(daysSinceLast == 0 ? 0.5 : 23.9);

        save.AddNewSession();
        // The second call in the same run must change nothing, so the total goes from 10 to 11 and
        // the log line appears once.
        save.AddNewSession();

        Assert.Equal(11, pv.totalSessions);
        Assert.Equal(todayAfter, pv.todaySessions);
        Assert.Equal(daysAfter, pv.daysWithSessions);
        // The elapsed time is the difference between the two dates in whole days, without the
        // hours, and it keeps its sign.
        Assert.Equal(TimeSpan.FromDays(elapsedDays), rig.Session.Data.timeElapsedFromLastSession);
        Assert.Equal(Now.Ticks, pv.lastRunDateTicks);
        Assert.Equal(11, ReadFile(rig, false).totalSessions);
        Assert.Single(rig.Host.Log.Recent(), l => l.Text == "New session counted");
    }

    /// <summary>
    /// The first start sets the last run date to now, so the first session falls on the same day:
    /// today's count goes from 0 to 1 and the days are not raised.
    /// </summary>
    [Fact]
    public void The_first_session_of_a_new_player_leaves_days_with_sessions_at_zero()
    {
        var save = Rig(false).Start(Now);
        save.AddNewSession();
        Assert.Equal((1, 1, 0), (save.PlayerValues.totalSessions, save.PlayerValues.todaySessions, save.PlayerValues.daysWithSessions));
    }

    [Theory]
    [InlineData("Song_A", "song_a", true)]
    [InlineData("SONG_A", "Song_a", true)]
    [InlineData("song_a", "song_a", true)]
    [InlineData("Song_A", "Song_B", false)]
    [InlineData("Song_A", "Song_A ", false)]
    public void Track_info_is_found_by_code_ignoring_letter_case(string stored, string asked, bool found)
    {
        var save = Rig(false).Start(Now);
        // The list is still null at this point, and the lookup must answer null instead of
        // throwing.
        Assert.Null(save.GetPersistedTrackInfo(asked)); // no list yet
        var info = new SongInfo { Code = stored };
        save.SaveTrackInfo(info);
        // Letter case is ignored but nothing is trimmed, so a trailing space makes a different
        // code.
        Assert.Equal(found ? info : null, save.GetPersistedTrackInfo(asked));
    }

    [Fact]
    public void Save_track_info_appends_a_new_code_and_replaces_only_the_three_arrays_of_a_known_one()
    {
        var rig = Rig(false);
        var save = rig.Start(Now);
        var stored = new SongInfo { Code = "S01", IsUnlocked = true, Score = new[] { 1, 2, 3 } };
        save.SaveTrackInfo(stored);
        save.SaveTrackInfo(new SongInfo { Code = "S02" });
        Assert.Equal(2, save.PlayerValues.songsInfo!.Count);

        // The code differs from the stored one in case only, and the unlock flag is the opposite,
        // to show which values are taken over.
        var update = new SongInfo { Code = "s01", IsUnlocked = false, Score = new[] { 10, 0, 0 }, Stars = new[] { 3, 0, 0 }, Hitrate = new[] { 97.5f, 0, 0 } };
        save.SaveTrackInfo(update);

        Assert.Equal(2, save.PlayerValues.songsInfo.Count);
        // The stored object stays in the list and receives the arrays; it is not replaced by the
        // update, so references held elsewhere remain valid and its code and flag are kept.
        Assert.Same(stored, save.PlayerValues.songsInfo[0]);
        Assert.Equal("S01", stored.Code);
        Assert.True(stored.IsUnlocked);
        Assert.Equal(new[] { 10, 0, 0 }, stored.Score);
        Assert.Equal(new[] { 3, 0, 0 }, stored.Stars);
        Assert.Equal(new[] { 97.5f, 0, 0 }, stored.Hitrate);
        var onDisk = ReadFile(rig, false).songsInfo!;
        Assert.Equal(new[] { "S01", "S02" }, onDisk.Select(s => s.Code));
        // Saving the track also wrote the file: 10 + 0 + 0 reads back as the total.
        Assert.Equal(10, onDisk[0].TotalScore);
    }

    [Theory]
    [InlineData("/music/a.mp3", "", "A")]
    [InlineData("/music/b.mp3", "", "B")]
    [InlineData("/other/b.mp3", "", null)] // no title: the path alone decides
    [InlineData("/other/b.mp3", "Bee", "B")] // the title matches another path's song
    [InlineData("/music/b.mp3", "Ay", "A")] // first stored song that matches either way
    [InlineData("/other/x.mp3", "bee", null)] // titles compare exactly
    public void Local_song_is_found_by_path_or_by_title(string path, string title, string? expected)
    {
        var rig = Rig(false);
        var save = rig.Start(Now);
        // Asked before any song is added, the lookup answers null even though there is no list
        // yet.
        Assert.Null(save.GetLocalSong(path, title));
        save.AddLocalSong(new LocalSongSaveData { code = "A", path = "/music/a.mp3", name = "Ay" });
        save.AddLocalSong(new LocalSongSaveData { code = "B", path = "/music/b.mp3", name = "Bee" });

        Assert.Equal(expected, save.GetLocalSong(path, title)?.code);
        // The lookup logs its arguments and the songs it compares, and these texts are checked
        // word for word.
        Assert.True(rig.Host.LogContains("GetLocalSong params path: " + path + " title: " + title));
        Assert.True(rig.Host.LogContains("Songs: song.path: /music/b.mp3 song.name: Bee"));
        // The missing list was written as an empty array at the first start, so it reads back
        // empty and not null.
        Assert.Empty(ReadFile(rig, false).lstLocalSongs!); // adding does not save; the caller does
    }

    [Fact]
    public void Coins_and_score_change_report_to_analytics_and_save_and_spending_may_go_negative()
    {
        var rig = Rig(true);
        var save = rig.Start(Now);
        // Starting from 0, 50 coins in and 80 out leave -30; no floor at zero is applied.
        save.AddCoins(50);
        save.SpendCoins(80);
        save.AddScore(1200);

        Assert.Equal(-30, save.GetCoins());
        Assert.Equal(1200, save.GetScore());
        // Nothing here calls Save, so the file shows that changing coins and score writes it.
        Assert.Equal(-30, ReadFile(rig, true).coins);
        Assert.Equal(1200, ReadFile(rig, true).score);
        // Analytics gets the amount of each change as a double, not the new balance, and a spent
        // amount stays positive.
        Assert.Equal(new object?[] { 50.0 }, rig.FirebaseCalls.Calls.Single(c => c.Name == "LogEarnCurrency").Args);
        Assert.Equal(new object?[] { 80.0 }, rig.FirebaseCalls.Calls.Single(c => c.Name == "LogSpendCurrency").Args);
        Assert.Equal(1, rig.FirebaseCalls.Count("LogScore"));
    }

    /// <summary>
    /// Each row holds a label, a function that makes the content, and the form the reading start
    /// expects. Some rows are damaged, others are whole but written in the other form or with
    /// another pass phrase, and the last ones are valid JSON that does not make a record.
    /// </summary>
    public static TheoryData<string, Func<bool, string>, bool> Unreadable => new()
    {
        { "random bytes", _ => "\u0007\u00ff\u0000garbage\u00e9", true },
        { "empty", _ => "", true },
        { "truncated sealed", _ => SaveData.Write(new PlayerValues { coins = 9 }, true)[..100], true },
        { "truncated sealed on a block", _ => SaveData.Write(new PlayerValues { coins = 9 }, true)[..172], true },
        { "another pass phrase", _ => EncriptUtil.Encrypt(PlayerValuesJson.Serialize(new PlayerValues { coins = 9 }, false), "another-phrase"), true },
        { "plain JSON read by a release build", _ => PlayerValuesJson.Serialize(new PlayerValues { coins = 9 }, true), true },
        { "sealed read by a development build", _ => SaveData.Write(new PlayerValues { coins = 9 }, true), false },
        { "truncated JSON", _ => PlayerValuesJson.Serialize(new PlayerValues { coins = 9 }, true)[..40], false },
        { "wrong type", _ => "{\"coins\":\"many\"}", false },
        { "not an object", _ => "[1,2]", false },
        { "null record", _ => "null", false },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_a_new_record_begins(string _, Func<bool, string> content, bool sealedFile)
    {
        Rig(sealedFile).Start(Now); // earlier start: the legacy migration is done
        var rig = Rig(sealedFile);
        // Kept as bytes so the file set aside can be compared exactly with what was there before
        // the start.
        var bad = System.Text.Encoding.UTF8.GetBytes(content(sealedFile));
        File.WriteAllBytes(rig.FilePath, bad);

        var save = rig.Start(Now);

        Assert.True(save.PlayerValues.firstRun);
        Assert.Equal(0, save.PlayerValues.coins);
        // Exactly one file with the infix may exist; SaveData and the session data must both
        // report its path.
        var kept = Assert.Single(Directory.GetFiles(_dir.Path, SaveData.FileName + SaveData.UnreadableInfix + "*"));
        Assert.Equal(kept, save.UnreadableFileKeptAs);
        Assert.Equal(kept, rig.Session.Data.unreadableSaveFileKeptAs);
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.True(rig.Host.LogContains("SaveData file could not be read", isError: true));
        Assert.True(ReadFile(rig, sealedFile).firstRun); // the new record is on disk and readable
        // The failure is logged, but the pass phrase must not appear in any recent log line.
        Assert.DoesNotContain(rig.Host.Log.Recent(), l => l.Text.Contains(EncriptUtil.PassPhrase, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        var rig = Rig(true);
        File.WriteAllText(rig.FilePath, "damaged");
        // The immutable flag stops writing, renaming and deleting even for root, so moving the
        // file aside fails as well. Where the flag cannot be set the test ends here without
        // checking anything.
        if (Chattr("+i", rig.FilePath) != 0) return; // needs Linux, root and a file system with the immutable flag
        try
        {
            var save = rig.Start(Now);
            // Adding coins normally saves. Here the 5 coins must count in memory while the save is
            // refused and logged, so the damaged file keeps its content.
            save.AddCoins(5);

            Assert.True(save.PlayerValues.firstRun);
            Assert.Equal(5, save.GetCoins());
            // Since the file could not be moved, the reported path is that of the save file
            // itself.
            Assert.Equal(rig.FilePath, save.UnreadableFileKeptAs);
            Assert.Equal(rig.FilePath, rig.Session.Data.unreadableSaveFileKeptAs);
            Assert.Equal("damaged", File.ReadAllText(rig.FilePath));
            Assert.True(rig.Host.LogContains("nor moved aside", isError: true));
            Assert.True(rig.Host.LogContains("SaveData not saved", isError: true));
        }
        finally
        {
            // Has to run even after a failed assert, because the folder cannot be removed while
            // the flag is set.
            Chattr("-i", rig.FilePath);
        }
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it cannot be started at all, as on a system
    /// without it. The caller treats any value but 0 as unable to run the test.
    /// </summary>
    private static int Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", new[] { flag, path })
                { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [Fact]
    public void Stored_keys_follow_the_record_order_and_absent_strings_and_arrays_are_written_empty()
    {
        string[] order =
        {
            "legacyValuesRecovered", "coins", "score", "skynSelected", "effectsEnabled", "vibratorEnabled", "startedPackBought",
            "adsDisabled", "speedSlider", "difficultySelected", "classicModeDifficultySelected", "userAlreadyRated",
            "userAlreadyFollowInInstagram", "popupInstagramLastDateShowedTicks", "firstRunDateTicks", "lastRunDateTicks",
            "countToShowRatePopup", "localListInnited", "firstRun", "songsInfo", "lstLocalSongs", "isSongsUnlock", "playCounter",
            "songsFinished", "totalSessions", "todaySessions", "daysWithSessions", "paidProducts",
        };
        var pv = new PlayerValues
        {
            songsInfo = new() { new SongInfo() },
            lstLocalSongs = new() { new LocalSongSaveData() },
        };
        var json = JsonNode.Parse(PlayerValuesJson.Serialize(pv, false))!.AsObject();
        // The parsed object lists its keys in the order of the text, so this compares the sequence
        // as well as the names; a key added to the record has to be added here too.
        Assert.Equal(order, json.Select(p => p.Key));
        Assert.Equal("", (string?)json["classicModeDifficultySelected"]);
        var song = json["songsInfo"]![0]!.AsObject();
        Assert.Equal(new[] { "code", "score", "stars", "hitrate", "isUnlocked", "audioOffsetMs" }, song.Select(p => p.Key));
        Assert.Equal("", (string?)song["code"]);
        Assert.Equal("[0,0,0]", song["score"]!.ToJsonString());
        var local = json["lstLocalSongs"]![0]!.AsObject();
        // The artist and the date added (for the list's sorts) come after the record's original fields.
        Assert.Equal(new[] { "code", "path", "duration", "name", "style", "artist", "addedTicks" }, local.Select(p => p.Key));
        // The four strings are null in the new object but must be written as empty text, not as
        // null.
        Assert.All(new[] { "code", "path", "name", "style" }, k => Assert.Equal("", (string?)local[k]));

        var empty = JsonNode.Parse(PlayerValuesJson.Serialize(new PlayerValues(), false))!;
        // Lists that are null are written as empty arrays, so a record that has been through the
        // file comes back with an empty list where it had none.
        Assert.Equal("[]", empty["songsInfo"]!.ToJsonString());
        Assert.Equal("[]", empty["lstLocalSongs"]!.ToJsonString());
        Assert.Empty(PlayerValuesJson.Parse(empty.ToJsonString()).songsInfo!);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(0.7500001f)]
    [InlineData(float.Epsilon)]
    [InlineData(16777215f)]
    [InlineData(-97.33333f)]
    public void Floats_read_back_to_the_same_single(float f)
    {
        // The value travels once as a plain field and once inside an array.
        var pv = new PlayerValues { speedSlider = f, songsInfo = new() { new SongInfo { Hitrate = new[] { f, 0, 0 } } } };
        var back = PlayerValuesJson.Parse(PlayerValuesJson.Serialize(pv, false));
        // Comparing the bits allows no rounding at all: 0.7500001 must not come back as 0.75, nor
        // the smallest positive single as 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.speedSlider));
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.songsInfo![0].Hitrate[0]));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_or_null_ones()
    {
        // One text covers an unknown nested key, a null array, a null list entry and several
        // missing keys.
        var pv = PlayerValuesJson.Parse("{\"coins\":12,\"someday\":{\"x\":[1]},\"songsInfo\":[{\"code\":\"S1\",\"score\":null,\"stars\":[1,2,3]},null]}");
        Assert.Equal(12, pv.coins);
        Assert.True(pv.effectsEnabled);
        Assert.Equal(0.5f, pv.speedSlider);
        // A missing list stays null, unlike one written as an empty array.
        Assert.Null(pv.lstLocalSongs);
        // The null entry is dropped, the null score falls back to three zeros, and the stars add
        // up to 1 + 2 + 3 = 6.
        var s = Assert.Single(pv.songsInfo!);
        Assert.Equal(new[] { 0, 0, 0 }, s.Score);
        Assert.Equal(6, s.TotalStars);
    }

    [Fact]
    public void Difficulty_property_raises_its_callback_on_every_set_and_dates_map_to_ticks()
    {
        var pv = new PlayerValues();
        var seen = new List<int>();
        pv.OnDifficultyChanged += seen.Add;
        pv.DifficultySelected = 2;
        pv.DifficultySelected = 2;
        // The second set does not change the value and still raises the callback.
        Assert.Equal(new[] { 2, 2 }, seen);
        Assert.Equal(2, pv.difficultySelected);

        var local = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local);
        pv.FirstRunDate = local;
        // The ticks are taken as they are, with no conversion from local time to UTC.
        Assert.Equal(local.Ticks, pv.firstRunDateTicks);
        Assert.Equal(DateTimeKind.Unspecified, pv.FirstRunDate.Kind);
        pv.popupInstagramLastDateShowedTicks = -5; // damaged value reads as "never" instead of throwing
        Assert.Equal(DateTime.MinValue, pv.popupInstagramLastDateShowed);
        Assert.DoesNotContain("OnDifficultyChanged", PlayerValuesJson.Serialize(pv, false));
        // The closing quote limits the match to a key of exactly that name, so one that goes on
        // with Ticks would not trip it.
        Assert.DoesNotContain("FirstRunDate\"", PlayerValuesJson.Serialize(pv, false));
    }

    /// <summary>
    /// A song is unlocked by its flag or by any progress; a hit rate of 0.5 in the middle slot is
    /// enough. In the fifth row the sums are 1 + 2 + 3 = 6, 100 + 0 + 50 = 150 and 10 + 20 + 30 =
    /// 60. In the last row two maximum integers wrap round to -2, and the song still counts as
    /// unlocked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0f, 0, 0 }, false, false, 0, 0, 0f)]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0f, 0, 0 }, true, true, 0, 0, 0f)]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 0 }, new[] { 0f, 0, 0 }, false, true, 0, 1, 0f)]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0f, 0.5f, 0 }, false, true, 0, 0, 0.5f)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 100, 0, 50 }, new[] { 10f, 20f, 30f }, false, true, 6, 150, 60f)]
    [InlineData(new[] { 0, 0, 0 }, new[] { int.MaxValue, int.MaxValue, 0 }, new[] { 0f, 0, 0 }, false, true, 0, -2, 0f)]
    public void Song_info_unlocks_by_flag_or_progress_and_sums_its_entries(int[] stars, int[] score, float[] hit, bool flag,
        bool unlocked, int totalStars, int totalScore, float totalHit)
    {
        var s = new SongInfo { Stars = stars, Score = score, Hitrate = hit, IsUnlocked = flag };
        Assert.Equal(unlocked, s.IsUnlocked);
        Assert.Equal((totalStars, totalScore, totalHit), (s.TotalStars, s.TotalScore, s.TotalHitRate));
    }
}

/// <summary>
/// Damages a good file in 300 ways and lets the reader either succeed or fail with an exception
/// that SaveData.IsUnreadable accepts; any other exception fails the test.
/// </summary>
public class SaveFileFuzzTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damaged_files_either_read_or_fail_as_unreadable(bool sealedFile)
    {
        var pv = new PlayerValues { coins = 3, songsInfo = new() { new SongInfo { Code = "A" } }, lstLocalSongs = new() { new LocalSongSaveData { path = "/p" } } };
        var good = System.Text.Encoding.UTF8.GetBytes(SaveData.Write(pv, sealedFile));
        // The seeds are fixed, one for each form, so a failing case number points at the same
        // damage on the next run.
        var rnd = new Random(sealedFile ? 11 : 12);
        int unreadable = 0;
        for (int i = 0; i < 300; i++)
        {
            var bad = (byte[])good.Clone();
            // The cases take turns, 100 of each: one byte overwritten, the file cut to anything
            // from nothing to one byte short, and 1 to 39 random bytes added at the end.
            switch (i % 3)
            {
                case 0: bad[rnd.Next(bad.Length)] = (byte)rnd.Next(256); break;
                case 1: bad = bad[..rnd.Next(bad.Length)]; break;
                default: bad = bad.Concat(Enumerable.Range(0, rnd.Next(1, 40)).Select(_ => (byte)rnd.Next(256))).ToArray(); break;
            }
            // Success is allowed, because some damage leaves a readable record, such as a changed
            // digit in plain JSON.
            try { SaveData.Read(System.Text.Encoding.UTF8.GetString(bad), sealedFile); }
            catch (Exception e)
            {
                Assert.True(SaveData.IsUnreadable(e), $"case {i}: {e.GetType().Name}: {e.Message}");
                unreadable++;
            }
        }
        // At least a third of the cases must fail to read, which shows that the damage reaches the
        // reader and the loop is not passing on intact files.
        Assert.InRange(unreadable, 100, 300);
    }
}
