namespace ZV.Game.Songs;

/// <summary>
/// The first search of the machine for own songs, run from mode selection before the Local list opens for the
/// first time. The list opens whatever the search answers: a failed search leaves an empty list and Refresh.
/// </summary>
public sealed class LocalFirstSearch : BaseBehaviour
{
    private LocalSongDataBase? m_localSongsDataBase;
    private PlaylistManager? m_playlistManager;
    private AsyncProcessor? m_asyncProcessor;

    public void Construct(LocalSongDataBase localSongsDataBase, PlaylistManager playlistManager, AsyncProcessor asyncProcessor)
    {
        m_localSongsDataBase = localSongsDataBase;
        m_playlistManager = playlistManager;
        m_asyncProcessor = asyncProcessor;
    }

    public void Run(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_asyncProcessor == null || m_localSongsDataBase == null || m_playlistManager == null)
        {
            World.Log.Error("LocalFirstSearch: services missing, the search is not run");
            done();
            return;
        }
        var search = new MP3FileSearch();
        search.OnComplete = _ => { if (this.Exists()) done(); };
        search.Execute(m_asyncProcessor, m_localSongsDataBase, NativeBridge, m_playlistManager);
    }
}
