using ZV.Platform.Content;

namespace ZV.Game.Songs;

/// <summary>
/// Opens the world's content store: the root given on the command line (the shipped content folder when none),
/// its cache in the data folder, and the readers for the game's own asset kinds.
/// </summary>
public static class RemoteContent
{
    public const string CacheFolder = "content-cache";
    /// <summary>File suffix of template assets in the store.</summary>
    public const string TemplateSuffix = ".prefab";

    /// <summary>
    /// Creates the store and puts it among the world's services. Throws <see cref="ArgumentException"/> for an
    /// address that is not a folder, file:// or http(s)://, or when no shipped content is found and none is given.
    /// </summary>
    public static ContentStore Install(World world, string? contentUrl, NoteTypeSet noteTypes, IReadOnlyDictionary<string, Template>? templates = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(noteTypes);
        var root = string.IsNullOrWhiteSpace(contentUrl)
            ? FindShippedContent() ?? throw new ArgumentException("No content folder ships beside the program; pass --content URL")
            : contentUrl;
        var store = new ContentStore(world, new ContentStoreOptions
        {
            RootUrl = root,
            CacheDirectory = Path.Combine(world.Data.Path, CacheFolder),
        });
        store.RegisterReader(p => ChartFile.Load(p, noteTypes), ".asset");
        // A template in the store names one the program ships: objects are code, never downloaded.
        store.RegisterReader(p =>
        {
            var name = File.ReadAllText(p).Trim();
            return templates != null && templates.TryGetValue(name, out var t) ? t : throw new ContentException("no template named '" + name + "' ships with the program");
        }, TemplateSuffix);
        world.Services.Set(store);
        world.Log.Info("Content store: " + store.RootUrl + " cache " + store.CacheDirectory);
        return store;
    }

    /// <summary>
    /// Fetches a catalog song's chart for one difficulty and its audio into the cache of
    /// <paramref name="dataDirectory"/>, through the same checks as the song list, and returns the verified files.
    /// For entries that start a song directly; waits at most <paramref name="timeoutSeconds"/>.
    /// Throws <see cref="ContentException"/> with the reason.
    /// </summary>
    public static (string chart, string? audio) FetchSong(string song, int difficulty, string? contentUrl, string dataDirectory, Log log, float timeoutSeconds = 120)
    {
        var root = string.IsNullOrWhiteSpace(contentUrl)
            ? FindShippedContent() ?? throw new ContentException("no content folder ships beside the program; pass --content URL")
            : contentUrl;
        ContentStore store;
        try { store = new ContentStore(log, new ContentStoreOptions { RootUrl = root, CacheDirectory = Path.Combine(dataDirectory, CacheFolder) }); }
        catch (ArgumentException e) { throw new ContentException(e.Message); }
        using (store)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            try
            {
                var chartKey = TrackData.GetDifficultySOLevelPath(song, difficulty);
                var audioKey = TrackData.GetFileSystemPath(false, false, song);
                var chart = store.FetchAsync(chartKey, null, cts.Token).GetAwaiter().GetResult();
                // A chart without audio in the catalog plays on silence (development charts).
                var catalog = store.GetCatalogAsync().GetAwaiter().GetResult();
                if (catalog.RefusalOf(audioKey) is { } refused)
                    throw new ContentException($"the catalog's entry for {audioKey} was refused: {refused}");
                var audio = catalog.Contains(audioKey) ? store.FetchAsync(audioKey, null, cts.Token).GetAwaiter().GetResult() : null;
                return (chart, audio);
            }
            catch (ContentException) { throw; }
            catch (OperationCanceledException) { throw new ContentException("Request timeout"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException)
            {
                throw new ContentException(e.Message);
            }
        }
    }

    /// <summary>The store of the world (the running one when null), or null when none was installed.</summary>
    public static ContentStore? Store(World? world = null) => (world ?? ZV.Platform.Engine.CurrentOrNull)?.Services.Get<ContentStore>();

    /// <summary>The content folder beside the program (an installed game), else the source tree's (a checkout).</summary>
    public static string? FindShippedContent() =>
        ShippedFolders.Find("content", p => File.Exists(Path.Combine(p, ContentCatalog.FileName)));
}
