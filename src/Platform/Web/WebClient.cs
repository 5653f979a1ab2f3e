using System.Net;

namespace ZV.Platform;

/// <summary>Result of a GET, delivered on the main loop.</summary>
public sealed class WebOperation : ICustomWait
{
    public string Url { get; internal set; } = "";
    public bool IsDone { get; internal set; }
    public bool Success { get; internal set; }
    public int StatusCode { get; internal set; }
    public string? Error { get; internal set; }
    public byte[] Data { get; internal set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
    public bool KeepWaiting => !IsDone;
    public event Action<WebOperation>? Completed;

    internal void Finish()
    {
        // IsDone is set before the handlers run, so they see a finished operation. The list is
        // detached first, so each handler runs once; one added after this point is not called, so
        // check IsDone before subscribing.
        IsDone = true;
        var c = Completed;
        Completed = null;
        c?.Invoke(this);
    }
}

/// <summary>GET requests with a time-out, for http(s) and file:// addresses.</summary>
public sealed class WebClient
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        // The client-wide limit is off because each request sets its own through a token;
        // HttpClient's default of 100 seconds would otherwise cut off longer ones.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly World _world;

    internal WebClient(World world) { _world = world; }

    /// <summary>Bodies of <see cref="Get"/> stop here unless asked otherwise: its callers want short answers.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <summary>Starts a GET; the operation completes on the main loop. A time-out of 0 or less means none.</summary>
    public WebOperation Get(string url, float timeoutSeconds = 30, long maxBytes = DefaultMaxBytes)
    {
        var op = new WebOperation { Url = url };
        _ = Run(op, url, timeoutSeconds, maxBytes);
        return op;
    }

    private async Task Run(WebOperation op, string url, float timeoutSeconds, long maxBytes)
    {
        byte[] data = Array.Empty<byte>();
        string? error = null;
        int status = 0;
        try
        {
            var r = await FetchAsync(url, timeoutSeconds, default, maxBytes).ConfigureAwait(false);
            (data, status) = r;
            if (status is < 200 or >= 300) error = "HTTP/1.1 " + status;
        }
        catch (Exception e)
        {
            error = e is OperationCanceledException or TimeoutException ? "Request timeout" : e.Message;
        }
        _world.Post(() =>
        {
            op.Data = data;
            op.StatusCode = status;
            op.Error = error;
            op.Success = error == null;
            op.Finish();
        });
    }

    /// <summary>POSTs a body off the main loop; the status code (exceptions for no answer or a time-out). http(s) only.</summary>
    public static async Task<int> PostAsync(string url, byte[] body, string contentType, float timeoutSeconds, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Not an http(s) address: " + url);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // The linked source cancels on the caller's token or the time-out, whichever is first;
        // with 0 or less only the caller's token counts.
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var resp = await Http.PostAsync(uri, content, cts.Token).ConfigureAwait(false);
        return (int)resp.StatusCode;
    }

    /// <summary>
    /// Fetches off the main loop (tools and loaders that await directly). The time-out and <paramref name="maxBytes"/>
    /// (counted after decompression, while reading) hold for local files as for the network; a body over the
    /// limit is an <see cref="IOException"/>.
    /// </summary>
    public static async Task<(byte[] data, int status)> FetchAsync(string url, float timeoutSeconds, CancellationToken ct = default,
        long maxBytes = long.MaxValue)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new ArgumentException("Not an absolute address: " + url);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        if (uri.IsFile)
        {
            var path = uri.LocalPath;
            if (RegularFile.TargetKindOf(path) == RegularFile.Kind.Missing) return (Array.Empty<byte>(), 404);
            // Pipes and devices are refused before opening; a slow file system still meets the time-out.
            var read = Task.Run(() => RegularFile.ReadAllBytes(path, maxBytes), CancellationToken.None);
            return (await read.WaitAsync(cts.Token).ConfigureAwait(false), 200);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Unsupported address scheme: " + uri.Scheme);
        using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (resp.Content.Headers.ContentLength > maxBytes) throw new IOException($"the answer is larger than {maxBytes} bytes");
        await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) throw new IOException($"the answer is larger than {maxBytes} bytes");
            ms.Write(buffer, 0, n);
        }
        return (ms.ToArray(), (int)resp.StatusCode);
    }
}
