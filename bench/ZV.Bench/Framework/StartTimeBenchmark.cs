using System.Diagnostics;
using System.Globalization;

namespace ZV.Bench.Framework;

/// <summary>
/// Time from process start to the interactive menu, headless and in a window, against `zvstage --help` run in
/// the same benchmark. The consent is given beforehand and the editor services are used, so the figure holds
/// no waiting for the player or an ad; the start scene's fixed waits (0.3 s delay, 0.01 s, 0.1 s, 0.1 s) count
/// in the window run and are reported apart.
/// With `--exe PATH` (an installed or published zvstage) both that program and the build beside the benchmark
/// (what `dotnet run -c Release --project src/Desktop` starts) are measured, their runs taking turns, and the
/// build's time is given as a multiple of the other's. `--dotnet-run` also times `dotnet run -c Release` itself
/// (its check that the build is up to date included), as a developer starts the game.
/// </summary>
public sealed class StartTimeBenchmark : IBenchmark
{
    public string Name => "start-to-menu";
    public string Description => "process start to the interactive menu (headless, window) as a ratio of zvstage --help; --exe PATH compares another zvstage";

    private const double FixedWaits = 0.3 + 0.01 + 0.1 + 0.1;

    private sealed record Program(string Label, string Exe, string[] Prefix)
    {
        public readonly List<double> Help = [], Headless = [], Window = [];
    }

    public int Run(string[] args)
    {
        int runs = 5;
        string? other = null;
        bool dotnetRun = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exe" && i + 1 < args.Length) other = args[++i];
            else if (args[i] == "--dotnet-run") dotnetRun = true;
            else if (int.TryParse(args[i], out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine("usage: start-to-menu [RUNS] [--exe PATH] [--dotnet-run]"); return 2; }
        }
        var build = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "zvstage.exe" : "zvstage");
        if (!File.Exists(build)) { Console.Error.WriteLine("zvstage not built beside the benchmark: " + build); return 1; }
        var programs = new List<Program> { new("build", build, []) };
        if (other != null)
        {
            if (!File.Exists(other)) { Console.Error.WriteLine("no such program: " + other); return 1; }
            programs.Add(new Program("exe", Path.GetFullPath(other), []));
        }
        if (dotnetRun)
        {
            var tree = new DirectoryInfo(AppContext.BaseDirectory);
            while (tree != null && !File.Exists(Path.Combine(tree.FullName, "ZarvexStage.sln"))) tree = tree.Parent;
            if (tree == null) { Console.Error.WriteLine("--dotnet-run: the benchmark is not inside the source tree"); return 1; }
            programs.Add(new Program("dotnet run", "dotnet",
                ["run", "--project", Path.Combine(tree.FullName, "src", "Desktop"), "-c", "Release", "--no-restore", "--"]));
        }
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
            bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
            // Started from a folder of its own, as from a desktop entry.
            var cwd = Path.Combine(dir, "cwd");
            Directory.CreateDirectory(cwd);
            foreach (var p in programs) Time(p, cwd, ["--help"]); // warm the disk cache
            for (int r = 0; r < runs; r++)
                foreach (var p in programs)
                {
                    p.Help.Add(Time(p, cwd, ["--help"]));
                    p.Headless.Add(Time(p, cwd, ["--headless", "--editor-services", "--drive", script, "--data-dir", data]));
                    if (window) p.Window.Add(Time(p, cwd, ["--editor-services", "--drive", script, "--data-dir", data, "--size", "540x960"]));
                }
            string F(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
            foreach (var p in programs)
            {
                double help = Median(p.Help), headless = Median(p.Headless);
                Console.WriteLine($"{p.Label}: {p.Exe} {string.Join(' ', p.Prefix)}");
                Console.WriteLine($"  zvstage --help:            {F(help)} s (median of {runs})");
                Console.WriteLine($"  headless start to menu:    {F(headless)} s = {F(headless / help)} x --help");
                if (window)
                {
                    double w = Median(p.Window);
                    Console.WriteLine($"  window start to menu:      {F(w)} s = {F(w / help)} x --help; without the fixed waits {F(w - FixedWaits)} s = {F((w - FixedWaits) / help)} x --help");
                }
                else Console.WriteLine("  window start to menu:      no display (run under xvfb-run)");
            }
            if (programs.FirstOrDefault(p => p.Label == "exe") is { } e)
                foreach (var b in programs.Where(p => p != e))
                {
                    Console.WriteLine($"{b.Label} / exe, headless start to menu:          {F(Median(b.Headless) / Median(e.Headless))} x");
                    if (!window) continue;
                    Console.WriteLine($"{b.Label} / exe, window start to menu:            {F(Median(b.Window) / Median(e.Window))} x");
                    Console.WriteLine($"{b.Label} / exe, window without the fixed waits:  {F((Median(b.Window) - FixedWaits) / (Median(e.Window) - FixedWaits))} x");
                }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static double Time(Program program, string cwd, string[] args)
    {
        var exe = program.Exe;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (var a in program.Prefix.Concat(args)) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("zvstage did not end: " + string.Join(' ', args)); }
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited {p.ExitCode}: {o.Result}{e.Result}");
        return sw.Elapsed.TotalSeconds;
    }
}
