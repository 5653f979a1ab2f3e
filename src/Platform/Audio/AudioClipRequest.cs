namespace ZV.Platform.Audio;

public enum AudioClipRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// Loads an audio clip from a file:// or http(s):// address off the main loop, recognising the format from the
/// content, and completes on the main loop. A zero-length clip (empty file) is a success with Length 0;
/// the caller decides what that means.
/// </summary>
public sealed class AudioClipRequest : ICustomWait, IDisposable
{
    private readonly string _url;
    private CancellationTokenSource? _cts;
    private bool _disposed;

    private AudioClipRequest(string url) { _url = url; }

    public static AudioClipRequest Get(string url) => new(url ?? "");

    public string Url => _url;
    /// <summary>Seconds before the request gives up; 0 or less waits for ever.</summary>
    public float Timeout { get; set; }
    public bool IsDone { get; private set; }
    public AudioClipRequestResult Result { get; private set; } = AudioClipRequestResult.InProgress;
    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The clip on success, else null.</summary>
    public AudioClip? Clip { get; private set; }
    public bool KeepWaiting => !IsDone;
    public bool IsDisposed => _disposed;

    /// <summary>Starts loading; the result arrives on <paramref name="world"/>'s main loop (the current world when null).</summary>
    public AudioClipRequest SendWebRequest(World? world = null)
    {
        if (_cts != null || _disposed) return this;
        world ??= Engine.Current;
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        _ = Task.Run(async () =>
        {
            (AudioClipRequestResult result, AudioClip? clip, string? error) outcome;
            try
            {
                var load = Task.Run(() => Load(token), token);
                var done = await Task.WhenAny(load, Task.Delay(System.Threading.Timeout.Infinite, token)).ConfigureAwait(false);
                outcome = done == load && !token.IsCancellationRequested
                    ? await load.ConfigureAwait(false)
                    : (AudioClipRequestResult.ConnectionError, null, "Request timeout");
            }
            catch (OperationCanceledException) { outcome = (AudioClipRequestResult.ConnectionError, null, "Request timeout"); }
            catch (Exception e) { outcome = (AudioClipRequestResult.ConnectionError, null, e.Message); }
            world.Post(() =>
            {
                if (_disposed) return;
                Result = outcome.result;
                Clip = outcome.clip;
                Error = outcome.error;
                IsDone = true;
            });
        }, CancellationToken.None);
        return this;
    }

    private async Task<(AudioClipRequestResult, AudioClip?, string?)> Load(CancellationToken token)
    {
        if (_url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string path = FilePath(_url);
            if (!File.Exists(path)) return (AudioClipRequestResult.ConnectionError, null, "File not found: " + path);
            return AudioClip.TryLoad(path, out var clip, out var error)
                ? (AudioClipRequestResult.Success, clip, null)
                : (AudioClipRequestResult.DataProcessingError, null, error);
        }
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (AudioClipRequestResult.ConnectionError, null, "Unsupported address: " + _url);
        var (data, status) = await WebClient.FetchAsync(_url, 0, token).ConfigureAwait(false);
        if (status is < 200 or >= 300) return (AudioClipRequestResult.ProtocolError, null, "HTTP/1.1 " + status);
        string name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
        return AudioClip.TryLoad(name, data, out var c, out var err)
            ? (AudioClipRequestResult.Success, c, null)
            : (AudioClipRequestResult.DataProcessingError, null, err);
    }

    /// <summary>
    /// The file of a file:// address. Paths are often glued on with "file://" + path, so a path whose name holds
    /// '#', '?' or '%' must not be read as an address with a fragment or escapes: the literal text wins when it names a file.
    /// </summary>
    internal static string FilePath(string url)
    {
        string literal = url["file://".Length..];
        if (File.Exists(literal)) return literal;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : literal;
    }

    /// <summary>Releases the request: a result still on its way is dropped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }
}
