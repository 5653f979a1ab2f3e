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
        var real = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Generation", "Fixtures", "drums-12s.mp3"));
        var song = Path.Combine(disk, "song.mp3");
        File.Copy(real, song);
        try
        {
            using var rig = new AppRig(accepted: true);
            rig.ToMenu();
            var record = new LocalSongSaveData(song, "On The Disk", "Rock", 12);
            rig.Resolve<ISaveData>().AddLocalSong(record);
            rig.Resolve<LocalSongDataBase>().AddTrackToLocalList(record);
            rig.Resolve<ISaveData>().PlayerValues.localListInnited = true;
            rig.Resolve<PlaylistManager>().ReloadLocalPlaylist();
            Directory.Move(disk, disk + "-away");
            rig.Click("btnPlay");
            rig.WaitFor(Consts.Scenes.ModeSelection);
            rig.Click("btn_Local");
            rig.WaitFor(Consts.Scenes.ClassicMusicSelection, 60);
            rig.Host.Frames(3);
            var list = rig.World.FindObjectsOfType<SongListControllerTemp>().Single();
            var row = Assert.Single(list.Items);
            Assert.False(row.m_Toggle!.Interactable);
            Assert.Equal(0.45f, row.GetComponent<CanvasGroup>()!.Alpha, 3);
            Assert.Contains(rig.Texts(), t => t.StartsWith("File not found", StringComparison.Ordinal));

            Directory.Move(disk + "-away", disk);
            list.LoadList(rig.Resolve<PlaylistManager>().GetPlaylist(PlaylistManager.PlaylistFilter.Local));
            rig.Host.Frames(2);
            row = Assert.Single(list.Items);
            Assert.True(row.m_Toggle!.Interactable);
            Assert.Equal(1f, row.GetComponent<CanvasGroup>()?.Alpha ?? 1f, 3);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
