/*
 * Compares how fast the content store and curl download one random file from an HTTP server
 * running inside this process. Run writes the file's catalog, starts the listener on a loopback
 * port, warms up both clients, then alternates Curl and Store and prints the medians. The server
 * answers from memory on background tasks until Stop ends its accept loop, after which the
 * temporary directory is removed.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using ZV.Platform;
using ZV.Platform.Content;

namespace ZV.Bench.Content;

/// <summary>
/// Content store download throughput from a loopback HTTP server against `curl -o` of the same file in the same
/// run. The store also hashes and renames; the ratio shows what that costs.
/// </summary>
public sealed class DownloadBench : IBenchmark
{
    public string Name => "content-download";
    public string Description => "store download vs curl from a loopback server (--mb N, --runs N)";

    public int Run(string[] args)
    {
        int mb = 64, runs = 5;
        // Stops before the last argument, so a flag without a value is ignored; the inner
        // increment consumes the value.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--mb") mb = int.Parse(args[++i]);
            else if (args[i] == "--runs") runs = int.Parse(args[++i]);
        }
        var dir = Path.Combine(Path.GetTempPath(), "zv-dlbench-" + Guid.NewGuid().ToString("N")[..8]);
        var root = Path.Combine(dir, "store");
        Directory.CreateDirectory(root);
        // The product is an int, so the size must stay below 2048 MiB.
        var data = new byte[mb * 1024 * 1024];
        new Random(1).NextBytes(data);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), data);
        File.WriteAllText(Path.Combine(root, "catalog.json"),
            $"{{\"keys\":[{{\"key\":\"big.bin\",\"size\":{data.Length},\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(data))}\"}}]}}");

        using var server = new HttpListener();
        int port = 0;
        // A port that is taken makes Start throw, and the next attempt replaces the prefix with a
        // new random port.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            port = Random.Shared.Next(20000, 60000);
            server.Prefixes.Clear();
            server.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { server.Start(); break; } catch (HttpListenerException) { }
        }
        // Both bodies are held in memory, so no disk read by the server enters the timings. Keys
        // are URL paths with the leading slash.
        var files = new Dictionary<string, byte[]> { ["/big.bin"] = data, ["/catalog.json"] = File.ReadAllBytes(Path.Combine(root, "catalog.json")) };
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending call throw, which is how this loop ends.
                try { ctx = await server.GetContextAsync(); } catch { return; }
                _ = Task.Run(async () =>
                {
                    if (!files.TryGetValue(ctx.Request.Url!.AbsolutePath, out var body)) { ctx.Response.StatusCode = 404; ctx.Response.Close(); return; }
                    ctx.Response.ContentLength64 = body.Length;
                    try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); } catch { ctx.Response.Abort(); }
                });
            }
        });
        var url = $"http://127.0.0.1:{port}/";
        var log = new Log { WriteToConsole = false };
        // The time includes starting the curl process; the -f option turns an HTTP error into a
        // non-zero exit code.
        double Curl()
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(new ProcessStartInfo("curl", $"-s -f -o {Path.Combine(dir, "curl.bin")} {url}big.bin") { UseShellExecute = false })!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
            return sw.Elapsed.TotalSeconds;
        }
        double Store(int run)
        {
            // A fresh cache for each run forces a real download. The catalog is fetched before the
            // clock starts, so only the file itself is timed.
            var cache = Path.Combine(dir, "cache" + run);
            using var store = new ContentStore(log, new ContentStoreOptions { RootUrl = url, CacheDirectory = cache });
            store.GetCatalogAsync().GetAwaiter().GetResult();
            var sw = Stopwatch.StartNew();
            store.FetchAsync("big.bin").GetAwaiter().GetResult();
            var t = sw.Elapsed.TotalSeconds;
            Directory.Delete(cache, true);
            return t;
        }
        try
        {
            Curl();
            // Run number -1 keeps the warm-up cache apart from the measured runs, which count from
            // 0.
            Store(-1);
            var curl = new List<double>();
            var mine = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                // Alternating the two spreads slow drifts of the machine over both.
                curl.Add(Curl());
                mine.Add(Store(r));
            }
            double cm = Median(curl), sm = Median(mine);
            Console.WriteLine($"file {mb} MiB, {runs} runs each, medians");
            Console.WriteLine($"curl          {cm * 1000,8:0.0} ms  {mb / cm,8:0.0} MiB/s");
            Console.WriteLine($"content store {sm * 1000,8:0.0} ms  {mb / sm,8:0.0} MiB/s (download, SHA-256, rename)");
            // Both move the same bytes, so the throughput ratio is the inverse of the time ratio:
            // curl at 50 ms against the store at 100 ms gives 0.50.
            Console.WriteLine($"store throughput / curl throughput = {cm / sm:0.00}");
            return 0;
        }
        finally
        {
            server.Stop();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        // An even count yields the upper of the two middle values, and an empty list throws, so at
        // least one run is needed.
        return s[s.Count / 2];
    }
}
