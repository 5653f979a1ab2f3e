using System.Diagnostics;
using System.Globalization;

namespace ZV.Bench.Framework;

/// <summary>
/// Time from process start to the interactive menu, headless and in a window, against `zvstage --help` run in
/// the same benchmark. The consent is given beforehand and the editor services are used, so the figure holds
/// no waiting for the player or an ad; the start scene's fixed waits (0.3 s delay, 0.01 s, 0.1 s, 0.1 s) count
/// in the window run and are reported apart.
/// </summary>
public sealed class StartTimeBenchmark : IBenchmark
{
    public string Name => "start-to-menu";
    public string Description => "process start to the interactive menu (headless, window) as a ratio of zvstage --help";

    private const double FixedWaits = 0.3 + 0.01 + 0.1 + 0.1;

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "zvstage.exe" : "zvstage");
        if (!File.Exists(exe)) { Console.Error.WriteLine("zvstage not built beside the benchmark: " + exe); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-start-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "menu.txt");
            File.WriteAllText(script, "wait-scene Menu\nquit\n");
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // Consent given before, as on every start after the first.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"GDPR_Accepted\":{\"i\":1}}");
            Time(exe, ["--help"]); // warm the disk cache
            var help = Median(runs, () => Time(exe, ["--help"]));
            var headless = Median(runs, () => Time(exe, ["--headless", "--editor-services", "--drive", script, "--data-dir", data]));
            double window = double.NaN;
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
                window = Median(runs, () => Time(exe, ["--editor-services", "--drive", script, "--data-dir", data, "--size", "540x960"]));
            string F(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
            Console.WriteLine($"zvstage --help:            {F(help)} s (median of {runs})");
            Console.WriteLine($"headless start to menu:    {F(headless)} s = {F(headless / help)} x --help");
            if (!double.IsNaN(window))
                Console.WriteLine($"window start to menu:      {F(window)} s = {F(window / help)} x --help; without the fixed waits {F(window - FixedWaits)} s = {F((window - FixedWaits) / help)} x --help");
            else Console.WriteLine("window start to menu:      no display (run under xvfb-run)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Median(int runs, Func<double> f)
    {
        var xs = Enumerable.Range(0, runs).Select(_ => f()).OrderBy(x => x).ToArray();
        return xs[xs.Length / 2];
    }

    private static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("zvstage did not end: " + string.Join(' ', args)); }
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"zvstage {string.Join(' ', args)} exited {p.ExitCode}: {o.Result}{e.Result}");
        return sw.Elapsed.TotalSeconds;
    }
}
