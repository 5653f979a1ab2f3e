/*
 * Checks the web client with file addresses, malformed addresses, a silent server and HTTP status
 * codes, using local files and loopback sockets only. Get returns an operation at once, and each
 * test lets the headless host run until the operation is done before reading its result. The wait
 * itself is asserted, so a request that never ends fails there and not in a later check.
 */
using System.Net;
using System.Net.Sockets;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Web;

public class WebClientTests
{
    [Fact]
    public void File_addresses_load_and_a_missing_file_is_a_404_failure()
    {
        using var host = new HeadlessHost();
        // The space in the name becomes %20 in the address, so the client has to decode the path
        // to find the file.
        var path = Path.Combine(host.DataPath, "a b.txt");
        File.WriteAllText(path, "hello");
        var ok = host.World.Web.Get(new Uri(path).AbsoluteUri);
        var missing = host.World.Web.Get(new Uri(path + ".nope").AbsoluteUri);
        Assert.True(host.WaitFor(() => ok.IsDone && missing.IsDone, 10, 0.01f));
        Assert.True(ok.Success);
        Assert.Equal("hello", ok.Text);
        Assert.False(missing.Success);
        Assert.Equal(404, missing.StatusCode);
    }

    /// <summary>
    /// One text is no address at all, the other is well formed but has an unsupported scheme. Both
    /// must come back as a finished operation with an error text.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Bad_addresses_fail_with_an_error_not_an_exception(string url)
    {
        using var host = new HeadlessHost();
        var op = host.World.Web.Get(url);
        Assert.True(host.WaitFor(() => op.IsDone, 10, 0.01f));
        Assert.False(op.Success);
        Assert.False(string.IsNullOrEmpty(op.Error));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // A listening socket that accepts nothing: the request hangs until the time-out.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var host = new HeadlessHost();
        var op = host.World.Web.Get($"http://127.0.0.1:{port}/slow", timeoutSeconds: 0.3f);
        Assert.True(host.WaitFor(() => op.IsDone, 20, 0.02f));
        Assert.False(op.Success);
        Assert.Equal("Request timeout", op.Error);
    }

    [Fact]
    public void Http_status_errors_are_failures_with_the_status()
    {
        using var server = new HttpListener();
        var port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Answers exactly two requests, one after the other, and writes a body only to the second.
        // The test therefore has to wait for the bad request to finish before it sends the good
        // one.
        _ = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/ok" ? 200 : 500;
            ctx.Response.Close();
            ctx = await server.GetContextAsync();
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/ok" ? 200 : 500;
            var body = "fine"u8.ToArray();
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        });
        using var host = new HeadlessHost();
        var bad = host.World.Web.Get($"http://127.0.0.1:{port}/bad");
        Assert.True(host.WaitFor(() => bad.IsDone, 20, 0.02f));
        var ok = host.World.Web.Get($"http://127.0.0.1:{port}/ok");
        Assert.True(host.WaitFor(() => ok.IsDone, 20, 0.02f));
        Assert.Equal((false, 500), (bad.Success, bad.StatusCode));
        Assert.Equal((true, "fine"), (ok.Success, ok.Text));
    }

    /// <summary>
    /// HttpListener needs an explicit port in its prefix, so a temporary listener gets one from the
    /// system. It is stopped before returning, because the server must bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
