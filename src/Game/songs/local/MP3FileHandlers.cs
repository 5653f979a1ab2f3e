using System.Collections;

namespace ZV.Game.Songs;

/// <summary>An action behind a song list button that adds own songs; its result goes to <see cref="OnComplete"/>.</summary>
public interface IMP3FileHandler
{
    Action<object?>? OnComplete { get; set; }
    void Execute(AsyncProcessor asyncProcessor, LocalSongDataBase localSongDataBase, INativeBridge nativeBridge, PlaylistManager playlistManager);
}

/// <summary>Add: the player picks one file; the result is its <see cref="PlaylistTrackData"/>. A cancelled pick reports nothing.</summary>
public sealed class MP3FilePicker : IMP3FileHandler
{
    public Action<object?>? OnComplete { get; set; }

    public void Execute(AsyncProcessor asyncProcessor, LocalSongDataBase localSongDataBase, INativeBridge nativeBridge, PlaylistManager playlistManager)
    {
        ArgumentNullException.ThrowIfNull(localSongDataBase);
        ArgumentNullException.ThrowIfNull(nativeBridge);
        ArgumentNullException.ThrowIfNull(playlistManager);
        nativeBridge.ShowFileDialog(response => Accept(response, localSongDataBase, playlistManager));
    }

    /// <summary>Takes a picker answer ("path;title;seconds;genre"), from the file browser or a file dropped on the window.</summary>
    public void Accept(string response, LocalSongDataBase localSongDataBase, PlaylistManager playlistManager)
    {
        var entry = localSongDataBase.AddMp3Found(response);
        if (entry == null) return;
        var track = playlistManager.AddTrack(entry);
        OnComplete?.Invoke(track);
    }
}

/// <summary>
/// Refresh: searches the machine for songs and adds the new ones; the result is the array of paths found, or
/// null when the search failed. The folder walk and the tag reading run off the main loop, so a search over
/// thousands of files does not stop the frames; the results are applied on the main loop in the found order.
/// </summary>
public sealed class MP3FileSearch : IMP3FileHandler
{
    private LocalSongDataBase? m_localSongDataBase;
    private INativeBridge? m_nativeBridge;
    private PlaylistManager? m_playlistManager;
    private World? m_world;

    public Action<object?>? OnComplete { get; set; }

    public void Execute(AsyncProcessor asyncProcessor, LocalSongDataBase localSongDataBase, INativeBridge nativeBridge, PlaylistManager playlistManager)
    {
        ArgumentNullException.ThrowIfNull(asyncProcessor);
        m_localSongDataBase = localSongDataBase;
        m_nativeBridge = nativeBridge;
        m_playlistManager = playlistManager;
        m_world = asyncProcessor.World;
        asyncProcessor.StartCoroutine(Search(asyncProcessor.World.Log));
    }

    private IEnumerator Search(Log log)
    {
        yield return null;
        string[]? paths = null;
        bool answered = false;
        Exception? failure = null;
        try
        {
            m_nativeBridge!.GetMp3FilesAsync(found => { paths = found ?? Array.Empty<string>(); answered = true; });
        }
        catch (Exception e) { failure = e; }
        while (failure == null && !answered) yield return null;

        // Filtered on a worker: lower-casing and de-duplicating 10,000 paths is megabytes of garbage, and the
        // collections it would cause land in the frames.
        string[] kept = Array.Empty<string>();
        if (failure == null)
        {
            var found = paths;
            var filtering = Task.Run(() => Mp3Filter.Filter(found, log: false));
            while (!filtering.IsCompleted) yield return null;
            try { kept = filtering.Result; }
            catch (Exception e) { failure = e is AggregateException { InnerException: { } inner } ? inner : e; }
        }

        Task<Dictionary<string, AudioTags?>>? tags = null;
        if (failure == null)
        {
            try
            {
                var db = m_localSongDataBase!;
                var wanted = new List<string>();
                foreach (var p in kept)
                    if (!db.IsSavedPath(p)) wanted.Add(p);
                tags = Task.Run(() => ReadTags(wanted));
            }
            catch (Exception e) { failure = e; }
        }
        while (tags != null && !tags.IsCompleted) yield return null;

        if (failure == null)
        {
            IReadOnlyDictionary<string, AudioTags?>? read = null;
            try { read = tags!.Result; }
            catch (Exception e) { failure = e is AggregateException { InnerException: { } inner } ? inner : e; }
            // A few milliseconds a frame, so a first search of thousands of songs never stops the frames.
            var steps = failure == null ? m_localSongDataBase!.AddFilteredInSteps(kept, read) : null;
            while (steps != null)
            {
                try
                {
                    if (!steps.MoveNext()) break;
                }
                catch (Exception e)
                {
                    failure = e;
                    break;
                }
                yield return null;
            }
            // The list's entries, then the list itself, each in a frame of its own: with the last step in the
            // same frame, 10,000 songs would pass a frame's time.
            if (failure == null)
            {
                yield return null;
                try { m_playlistManager!.ReloadLocalPlaylist(); }
                catch (Exception e) { failure = e; }
                yield return null;
            }
        }
        if (failure != null)
        {
            log.Error("MP3 search failed: " + failure.Message);
            OnComplete?.Invoke(null);
        }
        else
        {
            TellWhenNothingFound(paths);
            OnComplete?.Invoke(paths);
        }
    }

    // A search that finds nothing says where it looked, or that there is no music folder to look in.
    private void TellWhenNothingFound(string[]? paths)
    {
        if (paths is { Length: > 0 } || m_nativeBridge == null) return;
        string folder;
        try { folder = m_nativeBridge.GetMusicDirectoryPath() ?? ""; }
        catch (Exception) { folder = ""; }
        string T(string key, string english) => m_world == null ? english : ZV.Game.Native.Overlay.OverlayKit.Text(m_world, key, english);
        bool exists = folder.Length > 0 && Directory.Exists(folder);
        var text = exists
            ? T("SearchNothingFound", "No MP3 files found in {0}.").Replace("{0}", folder, StringComparison.Ordinal)
            : T("SearchNoMusicFolder", "There is no music folder to search. Add a song with Add a song, or drop one on the window.");
        m_nativeBridge.ShowToast(text);
    }

    // Worker thread: reads files only, touches no game state.
    private static Dictionary<string, AudioTags?> ReadTags(List<string> paths)
    {
        var result = new Dictionary<string, AudioTags?>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            try { result[p] = AudioTagReader.Read(p); }
            catch (AudioTagException) { result[p] = null; }
        }
        return result;
    }
}

/// <summary>A song list button (Add or Refresh) that runs its <see cref="IMP3FileHandler"/> when clicked.</summary>
public class MP3FileHandlerComponent : BaseBehaviour
{
    public IMP3FileHandler? m_action;
    protected LocalSongDataBase? m_localSongsDataBase;
    protected PlaylistManager? m_playlistManager;
    protected AsyncProcessor? m_asyncProcessor;
    protected ZV.Platform.UI.Button? m_button;

    public void Construct(LocalSongDataBase localSongsDataBase, PlaylistManager playlistManager, AsyncProcessor asyncProcessor)
    {
        m_localSongsDataBase = localSongsDataBase;
        m_playlistManager = playlistManager;
        m_asyncProcessor = asyncProcessor;
    }

    protected override void Awake() => m_button = GetComponent<ZV.Platform.UI.Button>();

    protected override void OnEnable()
    {
        m_button?.OnClick.AddListener(ClickExecuteAction);
        // Songs dropped on the window are picked too, while the Add button is on screen.
        // The action may be set after the component is enabled: the handler checks it per drop.
        if (World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>() is { } drops) drops.Dropped += OnFilesDropped;
    }

    protected override void OnDisable()
    {
        m_button?.OnClick.RemoveListener(ClickExecuteAction);
        if (World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>() is { } drops) drops.Dropped -= OnFilesDropped;
    }

    // Songs dropped on the main menu wait for this list.
    protected override void Start()
    {
        if (m_action is MP3FilePicker && PendingDrops.Of(World) is { Count: > 0 } pending) OnFilesDropped(pending.Take());
    }

    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (m_action is not MP3FilePicker picker || m_localSongsDataBase == null || m_playlistManager == null) return;
        // An open file browser picks a dropped file itself.
        if (World.Services.Get<ZV.Game.Native.Overlay.NativeOverlay>() is { FileBrowser.IsOpen: true }) return;
        foreach (var path in paths)
        {
            if (!OwnSongPlay.IsAudioFile(path) || RegularFile.Refusal(path) is { } why)
            {
                World.Log.Error("Dropped file is not a song: " + path);
                continue;
            }
            picker.Accept(ZV.Game.Native.Library.FacadeAndroidMethods.DescribePick(path), m_localSongsDataBase, m_playlistManager);
        }
    }

    public void ClickExecuteAction()
    {
        SfxController?.PlaySoundButton();
        if (m_action == null) return;
        if (m_asyncProcessor == null || m_localSongsDataBase == null || m_playlistManager == null)
        {
            World.Log.Error("MP3FileHandlerComponent: services missing, " + m_action.GetType().Name + " not run");
            return;
        }
        m_action.Execute(m_asyncProcessor, m_localSongsDataBase, NativeBridge, m_playlistManager);
    }

    public void AddOnCompleteListener(Action<object?> callback)
    {
        if (m_action != null) m_action.OnComplete += callback;
    }

    public void RemoveOnCompleteListener(Action<object?> callback)
    {
        if (m_action != null) m_action.OnComplete -= callback;
    }
}
