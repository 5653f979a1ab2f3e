/*
 * Imitates unplugging a disk by renaming the folder that holds a song, then renaming it back. The
 * list must grey the row and give the reason, then restore it after a reload.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

[Collection(ProgramCollection.Name)]
public class OfflineSongTests
{
    [Fact]
    public void A_song_on_an_unplugged_disk_stays_greyed_with_the_reason_and_comes_back()
    {
        var dir = Directory.CreateTempSubdirectory("zv-offline-").FullName;
        var disk = Directory.CreateDirectory(Path.Combine(dir, "usb")).FullName;
        var real = OwnSongsOnScreen.RealSong();
        var song = Path.Combine(disk, "song.mp3");
        File.Copy(real, song);
        try
        {
            using var rig = new AppRig(accepted: true);
            rig.ToMenu();
            OwnSongsOnScreen.Add(rig, new[] { new LocalSongSaveData(song, "On The Disk", "Rock", 12) });
            // Moved only after the song was added, so the saved path is one that used to work.
            Directory.Move(disk, disk + "-away");
            var list = OwnSongsOnScreen.OpenLocalList(rig);
            var row = Assert.Single(list.Items);
            Assert.False(row.m_Toggle!.Interactable);
            Assert.Equal(0.45f, row.GetComponent<CanvasGroup>()!.Alpha, 3);
            Assert.Contains(rig.Texts(), t => t.StartsWith("File not found", StringComparison.Ordinal));

            Directory.Move(disk + "-away", disk);
            list.LoadList(rig.Resolve<PlaylistManager>().GetPlaylist(PlaylistManager.PlaylistFilter.Local));
            rig.Host.Frames(2);
            // Fetched anew, as the reload may have replaced the row.
            row = Assert.Single(list.Items);
            Assert.True(row.m_Toggle!.Interactable);
            // A missing CanvasGroup counts as fully opaque.
            Assert.Equal(1f, row.GetComponent<CanvasGroup>()?.Alpha ?? 1f, 3);
        }
        finally
        {
            // The rig is disposed on leaving the try block, before this runs. Both folder names
            // lie under dir, so a failure midway is cleaned up too.
            Directory.Delete(dir, true);
        }
    }
}
