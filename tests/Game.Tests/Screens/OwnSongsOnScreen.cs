using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;

namespace ZV.Game.Tests.Screens;

/// <summary>Own songs put straight into a running program's list, and the way to the Local list.</summary>
internal static class OwnSongsOnScreen
{
    /// <summary>A real song file of the tests (12 s of drums).</summary>
    public static string RealSong() =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Generation", "Fixtures", "drums-12s.mp3"));

    public static void Add(AppRig rig, IEnumerable<LocalSongSaveData> records)
    {
        var save = rig.Resolve<ISaveData>();
        var db = rig.Resolve<LocalSongDataBase>();
        foreach (var r in records)
        {
            save.AddLocalSong(r);
            db.AddTrackToLocalList(r);
        }
        save.PlayerValues.localListInnited = true;
        rig.Resolve<PlaylistManager>().ReloadLocalPlaylist();
    }

    /// <summary>From the menu to the Local list, started; its list.</summary>
    public static SongListControllerTemp OpenLocalList(AppRig rig)
    {
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btn_Local");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection, 60);
        rig.Host.Frames(3);
        return rig.World.FindObjectsOfType<SongListControllerTemp>().Single();
    }
}
