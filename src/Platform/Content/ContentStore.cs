using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using ZV.Platform.Audio;

namespace ZV.Platform.Content;

/// <summary>Where the store lives and how patient it is.</summary>
public sealed class ContentStoreOptions
{
    /// <summary>Store root: a folder, a file:// address or an http(s):// address (any static host).</summary>
    public string RootUrl = "";
    /// <summary>Folder of the local cache (under the data folder); created when needed.</summary>
    public string CacheDirectory = "";
    /// <summary>Seconds without a byte arriving after which a request fails.</summary>
    public float TimeoutSeconds = 20;
}

/// <summary>
/// The content store: a catalog of keys with their size and SHA-256, fetched from a root address, and a cache
/// in the data folder. Every file, also from a file:// root, reaches the cache the same way: streamed into a
/// hidden partial file, resumed with a range request after an interruption, and moved into place only once its
/// size and hash match the catalog. A key outside the catalog, or one that could leave the cache, is refused
/// before anything is requested. Operations run off the main loop and complete on it.
/// </summary>
public sealed class ContentStore : IDisposable
{
    public const string FilesFolder = "files";
    private const int BufferSize = 64 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // Sizes and hashes are of the bytes as stored; ranges only make sense on those.
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Followed here, so that a redirect away from http(s) is refused with a message of ours.
        AllowAutoRedirect = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private const int MaxRedirects = 5;

    private readonly World? _world;
    private readonly Log _log;
    private readonly Uri _root;
    private readonly string _cacheRoot;
    private readonly string _filesDir;
    private readonly TimeSpan _timeout;
    private readonly object _lock = new();
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _inflight = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object?>> _readers = new();
    private readonly Dictionary<string, Type> _byExtension = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _disposed = new();
    private Task<ContentCatalog>? _catalogTask;

    public ContentStore(World world, ContentStoreOptions options) : this(world, world?.Log!, options) { }

    /// <summary>A store without a main loop, for tools that wait on <see cref="FetchAsync"/>; handles need a world.</summary>
    public ContentStore(Log log, ContentStoreOptions options) : this(null, log, options) { }

    private ContentStore(World? world, Log log, ContentStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.CacheDirectory)) throw new ArgumentException("The content store needs a cache folder");
        _world = world;
        _log = log;
        _root = ParseRoot(options.RootUrl);
        _cacheRoot = Path.GetFullPath(options.CacheDirectory);
        _filesDir = Path.Combine(_cacheRoot, FilesFolder);
        _timeout = TimeSpan.FromSeconds(options.TimeoutSeconds > 0 && float.IsFinite(options.TimeoutSeconds) ? options.TimeoutSeconds : 20);
        RegisterReader(File.ReadAllBytes);
        RegisterReader(p => File.ReadAllText(p), ".json", ".txt");
        RegisterReader(ReadAudio, ".ogg", ".mp3", ".wav");
        RegisterReader(ReadPng, ".png");
    }

    /// <summary>The root as an absolute address ending in a slash.</summary>
    public string RootUrl => _root.AbsoluteUri;
    public bool IsFileStore => _root.IsFile;
    public string CacheDirectory => _cacheRoot;
    /// <summary>The last catalog read, or null before the first one.</summary>
    public ContentCatalog? Catalog { get; private set; }

    /// <summary>A folder, file:// or http(s):// address as a root ending in a slash; throws <see cref="ArgumentException"/> otherwise.</summary>
    public static Uri ParseRoot(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("No content store address given");
        Uri? uri;
        if (url.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) throw new ArgumentException("Not an address: " + url);
        }
        else uri = new Uri(Path.GetFullPath(url));
        if (!uri.IsFile && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Content store addresses are file://, http:// or https://, not " + uri.Scheme);
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) throw new ArgumentException("A content store address has no query or fragment: " + url);
        var text = uri.AbsoluteUri;
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    /// <summary>
    /// How assets of <typeparamref name="T"/> are read from their cached file (off the main loop); the extensions
    /// pick the type when an asset of any type is asked for. A reader throws when the file is not such an asset.
    /// </summary>
    public void RegisterReader<T>(Func<string, T> read, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (_lock)
        {
            _readers[typeof(T)] = p => read(p);
            foreach (var e in extensions) _byExtension[e.StartsWith('.') ? e : "." + e] = typeof(T);
        }
    }

    /// <summary>Bytes still to download for the key and what it needs (0 when all are cached and verified).</summary>
    public ContentHandle<long> GetDownloadSizeAsync(string key)
    {
        var h = new ContentHandle<long>(key ?? "");
        Run(h, async ct =>
        {
            var entries = await ClosureAsync(key!, ct).ConfigureAwait(false);
            long size = 0;
            foreach (var e in entries)
                if (!IsCachedAndValid(e)) size += e.Size;
            return size;
        });
        return h;
    }

    /// <summary>Downloads the key and what it needs into the cache; the fraction counts bytes.</summary>
    public ContentHandle DownloadDependenciesAsync(string key)
    {
        var h = new ContentHandle(key ?? "");
        Run(h, async ct =>
        {
            await DownloadAsync(key!, h.ReportProgress, ct).ConfigureAwait(false);
            return null;
        });
        return h;
    }

    /// <summary>
    /// Downloads (when needed) and reads one asset. With <typeparamref name="T"/> object the key's extension
    /// picks the reader (bytes when none is known); otherwise the reader of that type is used.
    /// </summary>
    public ContentHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        var h = new ContentHandle<T>(key ?? "");
        Run(h, async ct =>
        {
            var path = await DownloadAsync(key!, f => h.ReportProgress(f * 0.95f), ct).ConfigureAwait(false);
            return ReadAsset(typeof(T), key!, path);
        });
        return h;
    }

    /// <summary>
    /// Downloads the key and what it needs, then loads the scene built under the key's name additively. The
    /// scene's objects are code that ships with the program; only its data comes from the store.
    /// </summary>
    public ContentHandle<Scene> LoadSceneAsync(string key)
    {
        _ = World;
        var h = new ContentHandle<Scene>(key ?? "");
        if (ContentKey.Check(key) is { } why)
        {
            FailLater(h, new ContentException("refused key '" + key + "': " + why));
            return h;
        }
        key = h.Key;
        var download = Task.Run(() => DownloadAsync(key, f => h.ReportProgress(f * 0.9f), _disposed.Token));
        download.ContinueWith(t => World.Post(() =>
        {
            if (t.Exception != null) { h.Fail(Describe(t.Exception.GetBaseException())); return; }
            if (!World.Scenes.IsRegistered(key)) { h.Fail(new ContentException("no scene is built for " + key)); return; }
            var op = World.Scenes.LoadSceneAsync(key, LoadSceneMode.Additive);
            op.Completed += o =>
            {
                if (o.Scene != null) h.Succeed(o.Scene);
                else h.Fail(new ContentException("scene " + key + " did not load"));
            };
        }), TaskScheduler.Default);
        return h;
    }

    /// <summary>Drops a handle: its result is forgotten and its completion, if still to come, is not delivered.</summary>
    public void Release(ContentHandle? handle) => handle?.Release();

    /// <summary>
    /// Downloads the key and what it needs and returns the verified cached file (off the main loop, for tools and
    /// development entries that wait). Throws <see cref="ContentException"/> and I/O exceptions on failure.
    /// </summary>
    public Task<string> FetchAsync(string key, Action<float>? progress = null, CancellationToken ct = default) =>
        DownloadAsync(key, progress ?? (_ => { }), ct);

    /// <summary>The verified cached file of a key, or null when it is not cached (checks the hash once per run).</summary>
    public string? CachedPath(string key)
    {
        if (ContentKey.Check(key) != null || Catalog == null || !Catalog.TryGet(key, out var e)) return null;
        return IsCachedAndValid(e) ? FilePath(key) : null;
    }

    /// <summary>The catalog, read once from the root; when the root cannot be reached, the copy kept from the last read.</summary>
    public Task<ContentCatalog> GetCatalogAsync()
    {
        lock (_lock)
        {
            // A failed read is tried again by the next operation.
            if (_catalogTask == null || _catalogTask.IsFaulted || _catalogTask.IsCanceled) _catalogTask = Task.Run(ReadCatalogAsync);
            return _catalogTask;
        }
    }

    public void Dispose()
    {
        _disposed.Cancel();
    }

    // ---- operations ----

    private World World => _world ?? throw new InvalidOperationException("This content store has no main loop to complete handles on");

    private void Run(ContentHandle h, Func<CancellationToken, Task<object?>> work)
    {
        _ = World;
        if (ContentKey.Check(h.Key) is { } why)
        {
            FailLater(h, new ContentException("refused key '" + h.Key + "': " + why));
            return;
        }
        var token = _disposed.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work(token).ConfigureAwait(false);
                World.Post(() => h.Succeed(result));
            }
            catch (Exception e)
            {
                var ex = Describe(e);
                World.Post(() => h.Fail(ex));
            }
        }, CancellationToken.None);
    }

    private void FailLater(ContentHandle h, Exception e) => World.Post(() => h.Fail(e));

    private static Exception Describe(Exception e) => e switch
    {
        ContentException => e,
        OperationCanceledException or TimeoutException => new ContentException("Request timeout"),
        HttpRequestException => new ContentException(e.Message),
        IOException or UnauthorizedAccessException => new ContentException("content cache: " + e.Message),
        _ => new ContentException(e.Message),
    };

    private async Task<List<ContentEntry>> ClosureAsync(string key, CancellationToken ct)
    {
        if (ContentKey.Check(key) is { } why) throw new ContentException("refused key '" + key + "': " + why);
        var catalog = await GetCatalogAsync().WaitAsync(ct).ConfigureAwait(false);
        return catalog.Closure(key);
    }

    private async Task<string> DownloadAsync(string key, Action<float> progress, CancellationToken ct)
    {
        var entries = await ClosureAsync(key, ct).ConfigureAwait(false);
        var needed = entries.Where(e => !IsCachedAndValid(e)).ToList();
        long total = needed.Sum(e => e.Size), done = 0;
        foreach (var e in needed)
        {
            long before = done;
            await FetchOnceAsync(e, bytes =>
            {
                if (total > 0) progress((float)((double)(before + bytes) / total));
            }, ct).ConfigureAwait(false);
            done += e.Size;
        }
        progress(1f);
        return FilePath(key);
    }

    // Two requests for one key share one transfer: they would otherwise write the same partial file.
    private Task FetchOnceAsync(ContentEntry e, Action<long> bytes, CancellationToken ct)
    {
        Task task;
        lock (_lock)
        {
            if (!_inflight.TryGetValue(e.Key, out task!))
            {
                task = Task.Run(() => FetchAsync(e, bytes, ct), CancellationToken.None);
                _inflight[e.Key] = task;
                task.ContinueWith(_ => { lock (_lock) _inflight.Remove(e.Key); }, TaskScheduler.Default);
            }
        }
        return task;
    }

    private object? ReadAsset(Type wanted, string key, string path)
    {
        Func<string, object?>? reader;
        lock (_lock)
        {
            if (wanted == typeof(object))
            {
                var type = _byExtension.TryGetValue(Path.GetExtension(key), out var t) ? t : typeof(byte[]);
                reader = _readers[type];
            }
            else if (!_readers.TryGetValue(wanted, out reader))
                throw new ContentException("no reader for assets of type " + wanted.Name);
        }
        try { return reader(path); }
        catch (ContentException) { throw; }
        catch (Exception e) { throw new ContentException(key + " is not a readable asset: " + e.Message); }
    }

    private static AudioClip ReadAudio(string path) =>
        AudioClip.TryLoad(path, out var clip, out var error) && clip != null ? clip : throw new ContentException(error);

    private static Rendering.Texture2D ReadPng(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            if (f.ReadAtLeast(head, 24, false) < 24) throw new ContentException("not a PNG image");
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new ContentException("not a PNG image");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w is < 1 or > 16384 || h is < 1 or > 16384) throw new ContentException("PNG image of impossible size " + w + "x" + h);
        return new Rendering.Texture2D(Path.GetFileNameWithoutExtension(path), w, h, path);
    }

    // ---- catalog ----

    private string CatalogCopy => Path.Combine(_cacheRoot, ContentCatalog.FileName);

    private async Task<ContentCatalog> ReadCatalogAsync()
    {
        ContentCatalog catalog;
        try
        {
            var bytes = await ReadSmallAsync(new Uri(_root, ContentCatalog.FileName), ContentCatalog.MaxCatalogBytes, _disposed.Token).ConfigureAwait(false);
            catalog = ContentCatalog.Parse(bytes);
            try
            {
                PrepareDirectory(_cacheRoot);
                AtomicFile.WriteAllBytes(CatalogCopy, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("Content catalog copy not kept: " + e.Message);
            }
        }
        catch (Exception e)
        {
            // Offline: what was cached before still plays, checked against the catalog it came with.
            var reason = Describe(e).Message;
            var copy = CatalogCopy;
            if (!IsPlainFile(copy)) throw new ContentException("content catalog unavailable: " + reason);
            byte[] kept;
            try { kept = RegularFile.ReadAllBytes(copy, ContentCatalog.MaxCatalogBytes); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                throw new ContentException("content catalog unavailable: " + reason + "; the kept copy " + x.Message);
            }
            catalog = ContentCatalog.Parse(kept);
            _log.Error("Content catalog unavailable (" + reason + "), using the copy from the last visit");
        }
        foreach (var r in catalog.Rejected) _log.Error("Content catalog entry refused: " + r);
        Catalog = catalog;
        return catalog;
    }

    private async Task<byte[]> ReadSmallAsync(Uri uri, int limit, CancellationToken ct)
    {
        if (uri.IsFile)
        {
            var p = uri.LocalPath;
            var fi = new FileInfo(p);
            if (!fi.Exists) throw new ContentException("not found: " + p);
            if (fi.Length > limit) throw new ContentException("larger than " + limit + " bytes: " + p);
            if (fi.Length == 0) throw new ContentException("empty: " + p);
            if (RegularFile.Refusal(p) is { } notAFile) throw new ContentException(p + " " + notAFile);
            return await Task.Run(() => RegularFile.ReadAllBytes(p, limit), ct).WaitAsync(ct).ConfigureAwait(false);
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_timeout);
        using var resp = await GetAsync(uri, null, cts.Token).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new ContentException(StatusText(resp));
        if (resp.Content.Headers.ContentLength > limit) throw new ContentException("larger than " + limit + " bytes: " + uri);
        await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[BufferSize];
        while (true)
        {
            cts.CancelAfter(_timeout);
            int n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > limit) throw new ContentException("larger than " + limit + " bytes: " + uri);
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>A GET that follows up to <see cref="MaxRedirects"/> redirects, to http(s) addresses only.</summary>
    private static async Task<HttpResponseMessage> GetAsync(Uri uri, Action<HttpRequestMessage>? prepare, CancellationToken ct)
    {
        for (int hop = 0; ; hop++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            prepare?.Invoke(req);
            var resp = await Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return resp;
            var location = resp.Headers.Location;
            resp.Dispose();
            if (location == null) throw new ContentException($"{uri}: redirected without an address");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new ContentException($"{uri}: redirected to a {next.Scheme} address, which is not followed");
            if (hop >= MaxRedirects) throw new ContentException($"{uri}: more than {MaxRedirects} redirects");
            uri = next;
        }
    }

    private static string StatusText(HttpResponseMessage r) => "HTTP/1.1 " + (int)r.StatusCode + " " + r.ReasonPhrase;

    // ---- cache ----

    private string FilePath(string key) => Path.Combine(_filesDir, Path.Combine(key.Split('/')));

    private static string VerifiedId(ContentEntry e) => e.Key + "|" + e.Sha256;

    private bool IsCachedAndValid(ContentEntry e)
    {
        var path = FilePath(e.Key);
        lock (_lock)
            if (_verified.Contains(VerifiedId(e)) && File.Exists(path)) return true;
        // Empty files are rewritten rather than trusted: a planted pipe of length 0 would block a reader.
        if (e.Size == 0) return false;
        if (!IsPlainFile(path)) { RemoveIfPlanted(path); return false; }
        if (new FileInfo(path).Length != e.Size || !HashMatches(path, e.Sha256))
        {
            TryDelete(path);
            return false;
        }
        lock (_lock) _verified.Add(VerifiedId(e));
        return true;
    }

    private static bool HashMatches(string path, string sha256)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            return Convert.ToHexStringLower(SHA256.HashData(f)) == sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // A regular file that is not a link (links and other kinds found in the cache were not written by us).
    private static bool IsPlainFile(string path)
    {
        var fi = new FileInfo(path);
        return fi.Exists && fi.LinkTarget == null && (fi.Attributes & FileAttributes.Directory) == 0;
    }

    private static void RemoveIfPlanted(string path)
    {
        var fi = new FileInfo(path);
        if (fi.LinkTarget != null || fi.Exists) TryDelete(path);
        else if (Directory.Exists(path)) { try { Directory.Delete(path, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Creates the folders from the cache root down to <paramref name="dir"/>, replacing any link or file in the
    /// way, so that writes below stay inside the cache.
    /// </summary>
    private void PrepareDirectory(string dir)
    {
        var full = Path.GetFullPath(dir);
        var parent = Path.GetDirectoryName(_cacheRoot)!;
        Directory.CreateDirectory(parent);
        var rel = Path.GetRelativePath(parent, full);
        var current = parent;
        foreach (var part in rel.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            var di = new DirectoryInfo(current);
            if (di.LinkTarget != null || File.Exists(current))
            {
                _log.Error("Content cache: replaced a planted " + (di.LinkTarget != null ? "link" : "file") + " at " + current);
                File.Delete(current);
            }
            if (!Directory.Exists(current)) Directory.CreateDirectory(current);
        }
    }

    private async Task FetchAsync(ContentEntry e, Action<long> bytes, CancellationToken ct)
    {
        var final = FilePath(e.Key);
        var dir = Path.GetDirectoryName(final)!;
        PrepareDirectory(dir);
        var part = Path.Combine(dir, "." + Path.GetFileName(final) + ".part");
        // The partial file is locked while it is written: another process fetching the same key waits for it,
        // then finds the file in place.
        // A link, pipe or folder planted under the partial file's name is not opened.
        if (RegularFile.KindOf(part) is not (RegularFile.Kind.Regular or RegularFile.Kind.Missing)) RemoveIfPlanted(part);
        FileStream? output = null;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (output == null)
        {
            try
            {
                output = new FileStream(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, BufferSize);
            }
            catch (IOException x) when (x.HResult is 11 or unchecked((int)0x80070020))
            {
                if (waited.Elapsed > _timeout + _timeout) throw new ContentException(e.Key + ": being downloaded by another process");
                await Task.Delay(100, ct).ConfigureAwait(false);
                lock (_lock) _verified.Remove(VerifiedId(e));
                if (IsCachedAndValid(e)) return;
            }
        }
        try
        {
            await FetchIntoAsync(e, final, part, output, bytes, ct).ConfigureAwait(false);
        }
        finally
        {
            await output.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task FetchIntoAsync(ContentEntry e, string final, string part, FileStream output, Action<long> bytes, CancellationToken ct)
    {
        // Fetched meanwhile by another process, which held the partial file until it was in place.
        if (IsCachedAndValid(e)) return;
        RemoveIfPlanted(final);
        long have = output.Length;
        // Nothing worth resuming, too long, or not a file we wrote: start over.
        if (!IsPlainFile(part) || have > e.Size) { output.SetLength(0); have = 0; }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        {
            if (have > 0)
            {
                // The hash covers the bytes kept from the interrupted transfer too.
                var buf = new byte[BufferSize];
                long left = have;
                while (left > 0)
                {
                    int n = await output.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, left)), ct).ConfigureAwait(false);
                    if (n == 0) break;
                    hash.AppendData(buf, 0, n);
                    left -= n;
                }
                if (left != 0) { have = 0; output.SetLength(0); hash.GetHashAndReset(); }
            }
            if (have < e.Size) await CopyFromStoreAsync(e, have, output, hash, bytes, ct).ConfigureAwait(false);
            await output.FlushAsync(ct).ConfigureAwait(false);
            output.Flush(true);
            if (output.Length != e.Size)
                throw new ContentException($"{e.Key}: body cut short at {output.Length} of {e.Size} bytes");
        }
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != e.Sha256)
        {
            output.SetLength(0);
            TryDelete(part);
            throw new ContentException($"{e.Key}: content does not match the catalog's hash");
        }
        // Moved while still held, so no other process starts on it in between.
        File.Move(part, final, true);
        lock (_lock) _verified.Add(VerifiedId(e));
    }

    /// <summary>Appends the store's bytes of <paramref name="e"/> from <paramref name="offset"/> (or all of them when the server will not resume).</summary>
    private async Task CopyFromStoreAsync(ContentEntry e, long offset, FileStream output, IncrementalHash hash, Action<long> progress, CancellationToken ct)
    {
        var uri = new Uri(_root, string.Join('/', e.Key.Split('/').Select(Uri.EscapeDataString)));
        if (uri.IsFile)
        {
            var source = uri.LocalPath;
            var fi = new FileInfo(source);
            if (!fi.Exists) throw new ContentException(e.Key + ": not found in the store");
            if (RegularFile.Refusal(source) is { } notAFile) throw new ContentException(e.Key + ": the store's file " + notAFile);
            // Checked before opening: a pipe or device never has the size the catalog names.
            if (fi.Length != e.Size) throw new ContentException($"{e.Key}: the store's file has {fi.Length} bytes, the catalog says {e.Size}");
            await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            input.Seek(offset, SeekOrigin.Begin);
            await PumpAsync(input, e, offset, output, hash, progress, null, ct).ConfigureAwait(false);
            return;
        }

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_timeout);
        using var resp = await GetAsync(uri, req =>
        {
            req.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            if (offset > 0) req.Headers.Range = new RangeHeaderValue(offset, null);
        }, cts.Token).ConfigureAwait(false);
        if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The kept part no longer fits what the server holds: the next attempt starts over.
            output.SetLength(0);
            throw new ContentException(e.Key + ": " + StatusText(resp));
        }
        if (!resp.IsSuccessStatusCode) throw new ContentException(e.Key + ": " + StatusText(resp));
        if (offset > 0)
        {
            var range = resp.Content.Headers.ContentRange;
            if (resp.StatusCode != HttpStatusCode.PartialContent || range?.From != offset)
            {
                // The server sends the whole file instead: drop the kept part and take it from the start.
                output.SetLength(0);
                hash.GetHashAndReset();
                offset = 0;
            }
        }
        var expected = e.Size - offset;
        if (resp.Content.Headers.ContentLength is { } len && len != expected)
            throw new ContentException($"{e.Key}: the server sends {len} bytes, the catalog expects {expected}");
        await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        output.Seek(offset, SeekOrigin.Begin);
        await PumpAsync(body, e, offset, output, hash, progress, cts, cts.Token).ConfigureAwait(false);
    }

    private async Task PumpAsync(Stream input, ContentEntry e, long offset, FileStream output, IncrementalHash hash,
        Action<long> progress, CancellationTokenSource? stall, CancellationToken ct)
    {
        var buffer = new byte[BufferSize];
        long written = 0, limit = e.Size - offset;
        while (true)
        {
            stall?.CancelAfter(_timeout);
            int n;
            try { n = await input.ReadAsync(buffer, ct).ConfigureAwait(false); }
            catch (HttpIOException x) { throw new ContentException($"{e.Key}: body cut short at {offset + written} of {e.Size} bytes ({x.Message})"); }
            if (n == 0) break;
            if (written + n > limit)
            {
                output.SetLength(0);
                throw new ContentException($"{e.Key}: the store sends more than the catalog's {e.Size} bytes");
            }
            await output.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            hash.AppendData(buffer, 0, n);
            written += n;
            progress(offset + written);
        }
    }
}
