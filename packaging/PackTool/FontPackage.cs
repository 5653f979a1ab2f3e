using System.Diagnostics;

namespace ZV.PackTool;

/// <summary>
/// A Debian font package the build copies fonts from: its version, home page and file names (from dpkg) and its
/// copyright file, which carries the fonts' licence.
/// </summary>
public sealed class FontPackage
{
    public required string Name { get; init; }
    public required string Version { get; init; }
    public required string Homepage { get; init; }
    /// <summary>
    /// Bare file names without folders, compared case-sensitively; a shipped font is matched to its
    /// package by name alone, not by content.
    /// </summary>
    public required HashSet<string> Files { get; init; }
    public required string Copyright { get; init; }
    public List<string> Shipped { get; } = [];

    public static FontPackage Read(string name)
    {
        // The format prints the version and the home page on a line each, so fields[0] is the
        // version and fields[1] the home page, empty when the package states none.
        var fields = Dpkg("dpkg-query", "-W", "-f", "${Version}\n${Homepage}\n", name).Split('\n');
        // dpkg -L lists directories as well as files, so the set also holds names such as "share";
        // lookups by font file name don't meet them.
        var files = Dpkg("dpkg", "-L", name).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var copyright = Path.Combine("/usr/share/doc", name, "copyright");
        if (!File.Exists(copyright)) throw new InvalidDataException($"{name}: no {copyright}");
        return new FontPackage
        {
            Name = name,
            Version = fields[0].Trim(),
            Homepage = fields.Length > 1 ? fields[1].Trim() : "",
            Files = files,
            Copyright = File.ReadAllText(copyright).Trim(),
        };
    }

    /// <summary>
    /// Returns the tool's standard output. A tool that can't be started and a non-zero exit code,
    /// such as for a package that isn't installed, both become InvalidDataException, the latter
    /// with the tool's own error text.
    /// </summary>
    private static string Dpkg(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? started;
        try { started = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidDataException($"{tool}: {e.Message} (font packages are read with dpkg)"); }
        using var p = started ?? throw new InvalidDataException(tool + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidDataException($"{tool} {string.Join(' ', args)}: {error.Trim()}");
        return output;
    }
}
