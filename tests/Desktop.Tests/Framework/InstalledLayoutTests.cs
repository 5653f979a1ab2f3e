using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ZV.Desktop.Tests.Framework;

/// <summary>
/// The game as a player installs it: the program with its content store and resources beside it, started from an
/// unrelated working folder, outside any source tree.
/// </summary>
public sealed class InstalledLayoutTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zv-installed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string SourceTree() => ZV.Tests.Shared.RepoTree.Root;

    private static void Copy(string from, string to, Func<string, bool>? take = null)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (take != null && !take(rel)) continue;
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // The executable bit survives File.Copy on Unix; nothing else to carry over.
    }

    // The built program (what sits beside these tests) copied to a folder of its own, with or without content.
    private string Install(bool withContent)
    {
        var app = Path.Combine(_root, "app");
        Copy(AppContext.BaseDirectory, app, rel => !rel.StartsWith("ZV.Desktop.Tests", StringComparison.Ordinal));
        if (withContent)
        {
            var tree = SourceTree();
            // The catalog and one song are enough for a headless play; the store checks each file's hash.
            Copy(Path.Combine(tree, "content"), Path.Combine(app, "content"),
                rel => rel == "catalog.json" || rel == "remote-config.json" || rel.StartsWith("s01", StringComparison.Ordinal));
            Copy(Path.Combine(tree, "resources"), Path.Combine(app, "resources"));
        }
        return Path.Combine(app, OperatingSystem.IsWindows() ? "zvstage.exe" : "zvstage");
    }

    private (int code, string stdout, string stderr) Start(string exe, string workingFolder, params string[] args)
    {
        Directory.CreateDirectory(workingFolder);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingFolder };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            Assert.Fail("zvstage did not end: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    [Fact]
    public void Installed_game_plays_a_catalog_song_from_its_own_content_started_from_another_folder()
    {
        var exe = Install(withContent: true);
        var report = Path.Combine(_root, "report.json");
        var data = Path.Combine(_root, "data");
        var (code, stdout, stderr) = Start(exe, Path.Combine(_root, "elsewhere"),
            "play", "s01", "--headless", "--autoplay", "--data-dir", data, "--report", report);
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("\"endState\": \"WIN\"", File.ReadAllText(report));
        // The song was fetched from the installed store into the player's cache.
        Assert.NotEmpty(Directory.GetFiles(data, "s01*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_content_folder_in_the_working_folder_does_not_stand_in_for_the_installed_one()
    {
        var exe = Install(withContent: false);
        var cwd = Path.Combine(_root, "cwd");
        // A complete store planted where the game is started from: the game must not read it.
        Copy(Path.Combine(SourceTree(), "content"), Path.Combine(cwd, "content"),
            rel => rel == "catalog.json" || rel.StartsWith("s01", StringComparison.Ordinal));
        var (code, stdout, stderr) = Start(exe, cwd, "play", "s01", "--headless", "--autoplay", "--data-dir", Path.Combine(_root, "data"));
        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("no content folder", stdout + stderr);
    }

    [Fact]
    public void Version_prints_the_version_of_the_build_its_commit_and_date()
    {
        var (code, stdout, stderr) = Start(Install(withContent: false), Path.Combine(_root, "elsewhere"), "--version");
        Assert.True(code == 0, stderr);
        var m = Regex.Match(stdout, @"^zvstage (\S+)\ncommit (\S+)\nbuilt (\S+)\n$");
        Assert.True(m.Success, "unexpected --version output: " + stdout);
        var props = File.ReadAllText(Path.Combine(SourceTree(), "Directory.Build.props"));
        Assert.Equal(Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value, m.Groups[1].Value);
        Assert.Matches(@"^(unknown|[0-9a-f]{12}(-modified)?)$", m.Groups[2].Value);
        Assert.True(m.Groups[3].Value == "unknown" || DateTimeOffset.TryParse(m.Groups[3].Value, out _), "build date: " + m.Groups[3].Value);
        // Built from a git checkout, the commit is the checkout's.
        var git = GitHead(SourceTree());
        if (git != null) Assert.StartsWith(git, m.Groups[2].Value);
    }

    private static string? GitHead(string tree)
    {
        if (!Directory.Exists(Path.Combine(tree, ".git")) && !File.Exists(Path.Combine(tree, ".git"))) return null;
        try
        {
            var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = tree };
            foreach (var a in new[] { "rev-parse", "--short=12", "HEAD" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && o.Length == 12 ? o : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
