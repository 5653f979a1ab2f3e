namespace ZV.Game.Songs;

/// <summary>
/// The chart of the chosen difficulty: a catalog chart from the store, or for an own song the chart the
/// analysis fills while the song's audio plays. Only one own-song request waits at a time.
/// </summary>
public class TrackLevelVersionManager
{
    protected IAnalyzerBridge? m_analyzerBridge;
    protected AsyncProcessor m_asyncProcessor = null!;
    protected AudioClipManager m_audioClipManager = null!;

    private int difficultyLevel;
    private Action<TrackLevelVersion?>? onLoaded;

    public void Construct(AsyncProcessor asyncProcessor, AudioClipManager audioClipManager, [InjectOptional] IAnalyzerBridge? analyzerBridge)
    {
        m_asyncProcessor = asyncProcessor;
        m_audioClipManager = audioClipManager;
        m_analyzerBridge = analyzerBridge;
    }

    public void GetTrackLevelVersionAsync(PlaylistTrackData track, int difficultyLevel, Action<float>? onProgress, Action<TrackLevelVersion?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var data = track.TrackListInfo.trackData;
        if (data.isFromPhone)
        {
            this.difficultyLevel = difficultyLevel;
            this.onLoaded = onLoaded;
            m_audioClipManager.LoadAudioClip(track, difficultyLevel, onProgress, onLocalAudioClipLoaded);
            return;
        }
        // Difficulty outside 0..2 fails here, as the key cannot be built.
        var key = TrackData.GetDifficultySOLevelPath(data.Song, difficultyLevel);
        AddressableDownloader.DownloadAndLoad(m_asyncProcessor, key, onProgress, onLoaded);
    }

    private void onLocalAudioClipLoaded(bool success, AudioClip? audioClip, PlaylistTrackData? track, string error)
    {
        var callback = onLoaded;
        onLoaded = null;
        if (callback == null) return;
        TrackLevelVersion? chart = null;
        if (success)
        {
            try
            {
                if (m_analyzerBridge == null) throw new InvalidOperationException("No chart generator for own songs");
                if (track == null || audioClip == null) throw new InvalidOperationException("TrackListInfo or AudioClip is null");
                chart = m_analyzerBridge.StartAnalysis(track.TrackListInfo, audioClip, difficultyLevel);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
                chart = null;
            }
        }
        callback(chart);
    }
}
