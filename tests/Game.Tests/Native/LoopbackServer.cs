using System.Net;
using System.Net.Sockets;

namespace ZV.Game.Tests.Native;

/// <summary>An HTTP server on 127.0.0.1 for the tests: each path answers as told.</summary>
public sealed class LoopbackServer : IDisposable
{
    public enum Mode { Ok, NotFound, NeverAnswer, CutShort }

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (Mode mode, byte[] body)> _routes = new();
    public readonly List<(string path, string body)> Received = new();

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Root = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Root);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string Root { get; private set; } = "";

    public string Url(string path) => Root + path.TrimStart('/');

    public void Answer(string path, Mode mode, string body = "")
    {
        lock (_routes) _routes["/" + path.TrimStart('/')] = (mode, System.Text.Encoding.UTF8.GetBytes(body));
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            using (var r = new StreamReader(ctx.Request.InputStream))
            {
                var body = await r.ReadToEndAsync().ConfigureAwait(false);
                lock (Received) Received.Add((path, body));
            }
            (Mode mode, byte[] body) route;
            lock (_routes) route = _routes.TryGetValue(path, out var x) ? x : (Mode.NotFound, Array.Empty<byte>());
            switch (route.mode)
            {
                case Mode.Ok:
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentLength64 = route.body.Length;
                    await ctx.Response.OutputStream.WriteAsync(route.body).ConfigureAwait(false);
                    ctx.Response.Close();
                    break;
                case Mode.NotFound:
                    ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                    break;
                case Mode.NeverAnswer:
                    try { await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
                    ctx.Response.Abort();
                    break;
                case Mode.CutShort:
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentLength64 = route.body.Length + 1000;
                    await ctx.Response.OutputStream.WriteAsync(route.body).ConfigureAwait(false);
                    await ctx.Response.OutputStream.FlushAsync().ConfigureAwait(false);
                    ctx.Response.Abort();
                    break;
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
