using System.Diagnostics;

namespace ZV.Desktop.Tests;

/// <summary>Starts the built zvstage next to the tests, waits with a time-out, and ends only that process.</summary>
internal static class ZvstageProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The built zvstage beside the tests, or the one named by ZV_TEST_ZVSTAGE (.ci/run points it at the installed
    /// package, so the same tests run against the precompiled release build).
    /// </summary>
    public static string ExecutablePath
    {
        get
        {
            var exe = Environment.GetEnvironmentVariable("ZV_TEST_ZVSTAGE") is { Length: > 0 } other
                ? other
                : Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "zvstage.exe" : "zvstage");
            Assert.True(File.Exists(exe), "zvstage was not built next to the tests: " + exe);
            return exe;
        }
    }

    /// <summary>
    /// Sets a data folder's desktop ad network to a phone's pacing (start-up ads, rewarded interstitials and the
    /// top banner fill), for the tests of the ad mechanics themselves.
    /// </summary>
    public static void WritePhoneAdPacing(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var settings = new ZV.Platform.StoredSettings(Path.Combine(dataDir, "settings.json"));
        ZV.Game.Native.Library.Ads.AdNetworkSettings.PhonePacing.Write(settings);
    }

    /// <summary>How often a text occurs in a log (non-overlapping).</summary>
    public static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 90)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var r = Start(list, env).Finish(timeoutSeconds);
            if (attempt == DisplayAttempts || !DisplayDropped(r)) return r;
            Thread.Sleep(200 * attempt);
        }
    }

    /// <summary>Runs of a window that are tried again when the X server refused their connection.</summary>
    public const int DisplayAttempts = 3;

    /// <summary>
    /// Xvfb with many windows opening at once now and then drops a new client's connection at once (seen as
    /// "X11: Failed to open display" from the window library): a refusal by the test's X server, not a fault of
    /// the run, which ends before its first frame. The program's own display check already tries again.
    /// </summary>
    public static bool DisplayDropped(Result r) =>
        r.ExitCode == 1 && (r.Stderr.Contains("X11: Failed to open display", StringComparison.Ordinal) ||
                            r.Stderr.Contains("cannot connect to the X display", StringComparison.Ordinal));

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        return new Running(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    public sealed class Running(Process process, Task<string> stdout, Task<string> stderr)
    {
        public int Id => process.Id;
        public bool HasExited => process.HasExited;

        public Result Finish(int timeoutSeconds = 90)
        {
            using (process)
            {
                if (!process.WaitForExit(timeoutSeconds * 1000))
                {
                    try { process.Kill(entireProcessTree: false); } catch (InvalidOperationException) { }
                    process.WaitForExit(10_000);
                    Assert.Fail($"zvstage did not end within {timeoutSeconds} s; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
                }
                process.WaitForExit();
                return new Result(process.ExitCode, stdout.Result, stderr.Result);
            }
        }
    }
}

/// <summary>A test that needs a display: skipped without one, except on CI, where a missing display is a failure.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool haveDisplay = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!haveDisplay && !onCi) Skip = "no DISPLAY: run the tests under a virtual display (xvfb-run -a dotnet test ...)";
    }
}
