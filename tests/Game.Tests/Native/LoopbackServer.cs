/*
 * Serves canned HTTP answers, good and bad, to clients under test. Answer registers a route; the
 * accept loop started by the constructor hands each connection to its own task, which reads one
 * request, records it in Received, answers by the route's mode and closes the connection. Routes
 * and Received are shared between the test and those tasks, and each is guarded by a lock on
 * itself. Dispose cancels the token that the endless and silent modes wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZV.Game.Tests.Native;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 for the tests, each path answering as told. Raw sockets: the port is held
/// from the start (no window for another test to take it) and a body can be cut exactly.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public enum Mode { Ok, NotFound, NeverAnswer, CutShort, GzipBomb, Endless, RedirectToFile }

    /// <summary>
    /// What <see cref="Mode.GzipBomb"/> sends: 4 GB of spaces as 64 gzip members of 64 MB each (a reader takes
    /// concatenated members as one stream), about 4 MB on the wire; more than a byte array can hold.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        // Built on first use and then shared by all instances. The inner block must end before
        // ToArray, because closing the gzip stream writes the end of the member; leaveOpen keeps
        // the memory stream readable after that.
        var member = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(member, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            for (int i = 0; i < 64; i++) gz.Write(spaces);
        }
        var one = member.ToArray();
        var all = new byte[one.Length * 64];
        for (int i = 0; i < 64; i++) one.CopyTo(all, i * one.Length);
        return all;
    });

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (Mode mode, byte[] body)> _routes = new();
    /// <summary>
    /// Filled from connection tasks before the answer goes out, so a client that has its answer
    /// finds its request here. Lock the list while reading if more requests may arrive.
    /// </summary>
    public readonly List<(string path, string body)> Received = new();

    public LoopbackServer()
    {
        // Must come before Root is built: the chosen port is known once the listener has started.
        _listener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Serve);
    }

    public string Root { get; }

    public string Url(string path) => Root + path.TrimStart('/');

    public void Answer(string path, Mode mode, string body = "")
    {
        // May be called while the server runs, and a later call for the same path replaces the
        // earlier one. The key has to equal the whole request target, so a request for /a?x=1 does
        // not match a route for /a and gets a 404.
        lock (_routes) _routes["/" + path.TrimStart('/')] = (mode, Encoding.UTF8.GetBytes(body));
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // this loop ends.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a connection held open by NeverAnswer or Endless does not keep
            // others from being accepted.
            _ = Task.Run(() => Handle(c));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var c = client;
        try
        {
            var s = c.GetStream();
            var (path, body) = await ReadRequest(s).ConfigureAwait(false);
            lock (Received) Received.Add((path, body));
            (Mode mode, byte[] body) route;
            lock (_routes) route = _routes.TryGetValue(path, out var x) ? x : (Mode.NotFound, Array.Empty<byte>());
            switch (route.mode)
            {
                case Mode.Ok: await Send(s, "200 OK", route.body, route.body.Length).ConfigureAwait(false); break;
                case Mode.NotFound: await Send(s, "404 Not Found", Array.Empty<byte>(), 0).ConfigureAwait(false); break;
                // Promises 1000 bytes more than it sends: a 20-byte body is announced as 1020, and
                // closing the connection then cuts it short.
                case Mode.CutShort: await Send(s, "200 OK", route.body, route.body.Length + 1000).ConfigureAwait(false); break;
                case Mode.GzipBomb:
                {
                    // Content-Length counts the compressed bytes, so the header gives no hint of
                    // the 4 GB behind it.
                    var head = $"HTTP/1.1 200 OK\r\nContent-Length: {Bomb.Value.Length}\r\nContent-Encoding: gzip\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
                    await s.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                    await s.WriteAsync(Bomb.Value).ConfigureAwait(false);
                    break;
                }
                case Mode.Endless:
                {
                    // Without a Content-Length the body lasts until the connection closes. It
                    // opens a JSON string and keeps filling it until Dispose or until the client
                    // hangs up.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"a\":\"")).ConfigureAwait(false);
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    while (!_stop.IsCancellationRequested) await s.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
                    break;
                }
                case Mode.RedirectToFile:
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
                    break;
                case Mode.NeverAnswer:
                    // Holds the connection without sending a byte until Dispose cancels the token,
                    // after which it is closed.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    private static async Task Send(Stream s, string status, byte[] body, int promised)
    {
        // The announced length is separate from the body's own, which is what lets CutShort
        // promise too much.
        var head = $"HTTP/1.1 {status}\r\nContent-Length: {promised}\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await s.WriteAsync(body).ConfigureAwait(false);
        await s.FlushAsync().ConfigureAwait(false);
    }

    private static async Task<(string path, string body)> ReadRequest(Stream s)
    {
        var buf = new List<byte>();
        var one = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await s.ReadAsync(one).ConfigureAwait(false);
            if (n <= 0) throw new IOException("closed");
            buf.AddRange(one.AsSpan(0, n).ToArray());
            // Searches the whole buffer after each read, because the blank line that ends the
            // headers may be split between two reads.
            headerEnd = IndexOf(buf, "\r\n\r\n"u8.ToArray());
        }
        var head = Encoding.ASCII.GetString(buf.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        // The request line reads like "POST /x HTTP/1.1", so the second word is the path.
        var path = lines[0].Split(' ')[1];
        int length = 0;
        foreach (var l in lines.Skip(1))
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l["Content-Length:".Length..].Trim());
        // Skips the 4 bytes of the blank line; part of the body may have arrived with the headers.
        // More is read only while Content-Length promises it, and a client that closes early
        // leaves a shorter body rather than an error.
        var body = buf.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await s.ReadAsync(one).ConfigureAwait(false);
            if (n <= 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        return (path, Encoding.UTF8.GetString(body.ToArray()));
    }

    /// <summary>
    /// Index of the first full match, or -1 when there is none or the buffer is still shorter than
    /// the pattern.
    /// </summary>
    private static int IndexOf(List<byte> b, byte[] pat)
    {
        for (int i = 0; i + pat.Length <= b.Count; i++)
        {
            int j = 0;
            while (j < pat.Length && b[i + j] == pat[j]) j++;
            if (j == pat.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the accept loop and the waiting answers are all
        // told to end.
        _stop.Cancel();
        _listener.Stop();
    }
}
