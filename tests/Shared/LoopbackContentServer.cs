using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ZV.Tests.Shared;

/// <summary>What the loopback server does wrong for one path.</summary>
public enum ServeFault
{
    None,
    NotFound,
    /// <summary>Sends <see cref="LoopbackContentServer.FaultBytes"/> bytes of the body, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Promises the whole body, sends <see cref="LoopbackContentServer.FaultBytes"/> bytes and drops the connection.</summary>
    CutShort,
    /// <summary>Sends a body of the right length with one byte changed.</summary>
    Corrupt,
    /// <summary>Answers a range request with the whole file (200).</summary>
    IgnoreRange,
    /// <summary>Redirects to file:///etc/passwd.</summary>
    RedirectToFile,
    /// <summary>Redirects to the same path with "?again", which is then served.</summary>
    Redirect,
    /// <summary>Sends the body slowly, in <see cref="LoopbackContentServer.FaultBytes"/>-byte pieces 50 ms apart.</summary>
    Slow,
}

/// <summary>
/// A static file server on 127.0.0.1 for tests: serves a folder with range requests, records every request,
/// and misbehaves on chosen paths.
/// </summary>
public sealed class LoopbackContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public LoopbackContentServer(string root)
    {
        _root = Path.GetFullPath(root);
        // The port was free a moment ago but is not reserved, so a failed start is tried again
        // with another one. Five failures are swallowed; the sixth reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    /// <summary>Every request: path and Range header (empty when none).</summary>
    public ConcurrentQueue<(string Path, string Range)> Requests { get; } = new();
    /// <summary>
    /// Keyed by the unescaped path with its leading slash, such as "/a b.bin", compared with case.
    /// </summary>
    public ConcurrentDictionary<string, ServeFault> Faults { get; } = new();
    /// <summary>
    /// Counted from the start of the body being sent, so after the offset of a range request, and
    /// capped at that body's length.
    /// </summary>
    public int FaultBytes { get; set; } = 1000;

    public int CountRequests(string path) => Requests.Count(r => r.Path == path);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a stalled answer does not hold up other requests.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath);
        var range = ctx.Request.Headers["Range"] ?? "";
        Requests.Enqueue((path, range));
        var resp = ctx.Response;
        try
        {
            var fault = Faults.TryGetValue(path, out var f) ? f : ServeFault.None;
            if (fault is ServeFault.RedirectToFile || (fault is ServeFault.Redirect && ctx.Request.Url!.Query != "?again"))
            {
                resp.StatusCode = 302;
                resp.AddHeader("Location", fault == ServeFault.Redirect ? path + "?again" : "file:///etc/passwd");
                resp.Close();
                return;
            }
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (fault == ServeFault.NotFound || !file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                resp.StatusCode = 404;
                resp.Close();
                return;
            }
            var data = await File.ReadAllBytesAsync(file);
            if (fault == ServeFault.Corrupt && data.Length > 0) data[data.Length / 2] ^= 0x5A;
            long from = 0;
            if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && fault != ServeFault.IgnoreRange
                && long.TryParse(range.AsSpan(6, range.Length - 7), out from))
            {
                if (from >= data.Length)
                {
                    resp.StatusCode = 416;
                    resp.Close();
                    return;
                }
                resp.StatusCode = 206;
                resp.AddHeader("Content-Range", $"bytes {from}-{data.Length - 1}/{data.Length}");
            }
            else from = 0;
            resp.AddHeader("Accept-Ranges", "bytes");
            resp.ContentLength64 = data.Length - from;
            var body = data.AsMemory((int)from);
            if (fault is ServeFault.Stall or ServeFault.CutShort)
            {
                var n = Math.Min(FaultBytes, body.Length);
                await resp.OutputStream.WriteAsync(body[..n]);
                await resp.OutputStream.FlushAsync();
                if (fault == ServeFault.Stall)
                {
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                }
                resp.Abort();
                return;
            }
            if (fault == ServeFault.Slow)
            {
                for (int at = 0; at < body.Length; at += FaultBytes)
                {
                    await resp.OutputStream.WriteAsync(body[at..Math.Min(body.Length, at + FaultBytes)]);
                    await resp.OutputStream.FlushAsync();
                    await Task.Delay(50);
                }
                resp.Close();
                return;
            }
            await resp.OutputStream.WriteAsync(body);
            resp.Close();
        }
        catch (Exception)
        {
            try { resp.Abort(); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Port 0 lets the system pick. The port is given up again before the listener takes it, hence
    /// the retry in the constructor.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        // Cancelled first, so stalled answers wake up and the accept loop sees the stop.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
