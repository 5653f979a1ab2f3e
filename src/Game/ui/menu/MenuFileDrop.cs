using ZV.Game.Songs;

namespace ZV.Game.UI;

/// <summary>
/// A song dropped on the main menu: the own-songs list opens and adds it. A file that is not a song is
/// answered with a toast rather than ignored.
/// </summary>
public sealed class MenuFileDrop : BaseBehaviour
{
    private Action<IReadOnlyList<string>>? _onDrop;

    protected override void OnEnable()
    {
        _onDrop ??= OnDropped;
        if (World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>() is { } drops) drops.Dropped += _onDrop;
    }

    protected override void OnDisable()
    {
        if (_onDrop != null && World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>() is { } drops) drops.Dropped -= _onDrop;
    }

    private void OnDropped(IReadOnlyList<string> paths)
    {
        var songs = paths.Where(OwnSongPlay.IsAudioFile).ToList();
        if (songs.Count == 0)
        {
            NativeBridge.ShowToast(m_localizationManager.GetText("FileBrowserOnlyMp3"));
            return;
        }
        PendingDrops.Of(World).Add(songs);
        m_sessionData.Data.gameType = GameTypes.Local;
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }
}
