/*
 * Drives SaveData's background saving through a SaveRig and reads the file back from disk to see
 * which record won. Start opens a rig on the test's folder, the test changes PlayerValues and asks
 * for saves, and then Flush, WaitWhileSaving or disposing the rig brings the writing to an end
 * before OnDisk is trusted. Most tests use coins as the mark that tells one save from the next.
 */
using ZV.Game.PlayerData;

namespace ZV.Game.Tests.PlayerData;

/// <summary>Saves written on a worker from a copy: the copy is the record as asked, the newest save wins, nothing waits at the end.</summary>
public class BackgroundSaveTests : IDisposable
{
    private readonly TempDir _dir = new();
    private SaveRig? _rig;

    public void Dispose()
    {
        // The rig ends before the folder goes, because ending it can still write a waiting save
        // there.
        _rig?.Dispose();
        _dir.Dispose();
    }

    private SaveData Start(bool sealedFile)
    {
        _rig?.Dispose();
        _rig = new SaveRig(_dir.Path, sealedFile);
        return _rig.Start();
    }

    /// <summary>
    /// The names follow from the index, so a single entry can be checked: 9999 gives Artist 9,
    /// Album 999 and 09999 Track.flac.
    /// </summary>
    private static void AddSongs(SaveData save, int count)
    {
        for (int i = 0; i < count; i++)
            save.AddLocalSong(new LocalSongSaveData($"/music/Artist {i % 10}/Album {i / 10}/{i:00000} Track.flac", "Track " + i, "Rock", 200 + i % 60));
    }

    /// <summary>
    /// Decodes the file itself, not the record in memory, and needs only the path, so it also works
    /// after the rig has been disposed.
    /// </summary>
    private PlayerValues OnDisk(bool sealedFile) => SaveData.Read(File.ReadAllText(_rig!.FilePath), sealedFile);

    /// <summary>
    /// Polls without running a frame, so whatever the worker leaves for the main loop is still
    /// pending afterwards. The time limit turns a hang into a failed assert.
    /// </summary>
    private static void WaitWhileSaving(SaveData save)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (save.IsSaving && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
        Assert.False(save.IsSaving, "the background save did not end");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_newest_save_of_either_kind_is_what_the_file_holds(bool sealedFile)
    {
        var save = Start(sealedFile);
        AddSongs(save, 10_000);
        // Copies big enough to take a while on the worker: one being written, one waiting, then a newer record
        // saved at once or again in the background.
        for (int round = 1; round <= 6; round++)
        {
            save.PlayerValues.coins = round * 10;
            save.SaveInBackground();
            save.PlayerValues.coins = round * 10 + 1;
            save.SaveInBackground();
            save.PlayerValues.coins = round * 10 + 2;
            // Even rounds end with a direct save and odd ones with a third background save. Round
            // 3 asks for 30, 31 and 32, and the file must hold 32.
            if (round % 2 == 0) save.Save();
            else save.SaveInBackground();
            save.Flush();
            Assert.Equal(round * 10 + 2, OnDisk(sealedFile).coins);
        }

        save.PlayerValues.coins = 7;
        save.SaveInBackground();
        WaitWhileSaving(save);
        var disk = OnDisk(sealedFile);
        Assert.Equal(7, disk.coins);
        Assert.Equal(10_000, disk.lstLocalSongs!.Count);
        Assert.Equal("/music/Artist 9/Album 999/09999 Track.flac", disk.lstLocalSongs[^1].path);
        // No temporary file may be left once the saves are done.
        Assert.Empty(Directory.EnumerateFiles(_dir.Path, "." + SaveData.FileName + ".*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_made_while_a_copy_waits_for_the_worker_is_not_overwritten_by_that_copy(bool thenAtOnce)
    {
        var save = Start(sealedFile: true);
        using var release = new ManualResetEventSlim();
        // Holds the worker just before it writes, so the copy with 1 coin is still waiting when
        // the newer save is asked for.
        save.BeforeBackgroundWrite = () => release.Wait(TimeSpan.FromSeconds(10));
        save.PlayerValues.coins = 1;
        save.SaveInBackground();
        save.PlayerValues.coins = 2;
        if (thenAtOnce) save.Save();
        else save.SaveInBackground();
        // A direct save is on disk at once, while a background one leaves the new record from the
        // start, with 0 coins. After the release the older copy must not put 1 back.
        Assert.Equal(thenAtOnce ? 2 : 0, OnDisk(sealedFile: true).coins);
        release.Set();
        WaitWhileSaving(save);
        save.Flush();
        Assert.Equal(2, OnDisk(sealedFile: true).coins);
    }

    [Fact]
    public void A_background_save_still_waiting_is_written_when_the_world_ends()
    {
        var save = Start(sealedFile: true);
        AddSongs(save, 10_000);
        save.PlayerValues.coins = 99;
        save.SaveInBackground();
        // There is no Flush before this; disposing alone has to write the waiting copy.
        _rig!.Dispose();

        var disk = OnDisk(sealedFile: true);
        Assert.Equal((99, 10_000), (disk.coins, disk.lstLocalSongs!.Count));
    }

    [Fact]
    public void The_copy_is_the_record_as_it_was_and_leaves_out_nothing()
    {
        var save = Start(sealedFile: false);
        var pv = save.PlayerValues;
        AddSongs(save, 3);
        // The score array lies two levels down, so changing one element later shows whether the
        // copy shares it.
        var info = new SongInfo { Code = "song_1", Score = new[] { 10, 20, 30 } };
        (pv.songsInfo ??= new()).Add(info);
        pv.coins = 5;
        var before = PlayerValuesJson.Serialize(pv, indented: false);

        var copy = pv.Snapshot();
        Assert.Equal(before, PlayerValuesJson.Serialize(copy, indented: false));

        // What the main loop changes after the copy was taken does not reach it.
        pv.coins = 6;
        info.Score[1] = 999;
        pv.lstLocalSongs![0].name = "renamed";
        AddSongs(save, 1);
        pv.songsInfo.Add(new SongInfo { Code = "song_2" });
        Assert.Equal(before, PlayerValuesJson.Serialize(copy, indented: false));
        // The callback is not carried over to the copy.
        Assert.Null(copy.OnDifficultyChanged);
    }

    [Fact]
    public void A_background_save_that_cannot_write_tells_the_player_on_the_main_loop_and_the_next_save_works()
    {
        var save = Start(sealedFile: true);
        var rig = _rig!;
        // A folder under the file's name: the rename over it fails like a disk that refuses the write.
        File.Delete(rig.FilePath);
        Directory.CreateDirectory(rig.FilePath);
        save.PlayerValues.coins = 42;
        save.SaveInBackground();
        WaitWhileSaving(save);
        // The worker has already failed, but the message waits for a frame of the main loop.
        Assert.Empty(rig.Toasts);
        rig.Host.Frame();
        Assert.Equal(new[] { SaveRig.DiskFullText }, rig.Toasts);
        Assert.True(rig.Host.LogContains("SaveData could not write the file"));

        Directory.Delete(rig.FilePath);
        save.SaveInBackground();
        WaitWhileSaving(save);
        Assert.Equal(42, OnDisk(sealedFile: true).coins);
    }
}
