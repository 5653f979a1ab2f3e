namespace ZV.Game.Songs;

/// <summary>A song's audio for the preview and the game: own songs from the device, catalog songs from the store.</summary>
public class AudioClipManager
{
    protected AsyncProcessor m_asyncProcessor = null!;
    protected FileSystemAudioClipLoader m_fileSystemAudioClipLoader = null!;

    public void Construct(AsyncProcessor asyncProcessor, FileSystemAudioClipLoader fileSystemAudioClipLoader)
    {
        m_asyncProcessor = asyncProcessor;
        m_fileSystemAudioClipLoader = fileSystemAudioClipLoader;
    }

    /// <summary>The callback gets (success, clip, song, error text); <paramref name="difficulty"/> plays no part in audio.</summary>
    public virtual void LoadAudioClip(PlaylistTrackData track, int difficulty, Action<float>? onProgress,
        Action<bool, AudioClip?, PlaylistTrackData?, string> callbackAudioClipLoaded)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.TrackListInfo.trackData.isFromPhone)
            m_fileSystemAudioClipLoader.GetAudioClip(m_asyncProcessor, track, onProgress, callbackAudioClipLoaded);
        else
            AddressableAudioClipDownloader.GetAudioClip(m_asyncProcessor, track, onProgress, callbackAudioClipLoaded);
    }
}
