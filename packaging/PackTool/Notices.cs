/*
 * Builds the licence notices of a release from its deps.json, the NuGet package folders and, when
 * asked, the fonts found in the published folder. Run parses the options, has Read turn each
 * package into a Package record, matches font files to their FontPackage, and only then writes the
 * output of Text and, if wanted, of DebianCopyright. Read finds a package's nuspec and FromNuspec
 * picks the licence text from it. Missing metadata or licence text throws, and a font mismatch
 * returns 1, so neither leaves a partly checked notice behind. DebianCopyright relies on
 * LicensesDir, which Run sets first.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ZV.PackTool;

/// <summary>
/// THIRD-PARTY-NOTICES and the Debian copyright file, generated from what a publish really ships: every package
/// and runtime pack in the program's deps.json, described by its own nuspec (id, version, authors, copyright,
/// project address, licence) and licence files. A package whose licence text cannot be found fails the build
/// rather than shipping without it.
/// </summary>
public static class Notices
{
    /// <summary>
    /// License is a short name or licence expression for headings, LicenseText the full wording to
    /// quote. Files holds the names of both managed and native files, NativeFiles just the native
    /// ones. The string fields taken from the nuspec are empty, not null, when it lacks the
    /// element.
    /// </summary>
    public sealed record Package(string Id, string Version, string Authors, string Copyright, string ProjectUrl,
        string License, string LicenseText, List<string> ExtraNotices, List<string> NativeFiles, List<string> Files);

    /// <summary>
    /// Set by Run before anything is generated and read by DebianCopyright, which takes no folder
    /// argument of its own.
    /// </summary>
    private static string LicensesDir = "";

    /// <summary>
    /// Returns 0 when the notices are written and 1 when the fonts and the declared font packages
    /// disagree. Bad options and missing licence data throw instead.
    /// </summary>
    public static int Run(string[] args)
    {
        string? deps = null, output = null, debian = null, scan = null;
        var fontPackages = new List<string>();
        // An empty NUGET_PACKAGES counts as unset and falls back to .nuget/packages in the user's
        // home; --packages overrides both.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } np
            ? np : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var licenses = Path.Combine(AppContext.BaseDirectory, "licenses");
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the loop doesn't take that value for
            // an option. With "--deps" as the last argument, i goes from 0 to 1, the length is 1,
            // and args[i - 1] names "--deps" in the error.
            string Next() => ++i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");
            switch (args[i])
            {
                case "--deps": deps = Next(); break;
                case "--out": output = Next(); break;
                case "--debian-copyright": debian = Next(); break;
                case "--packages": packages = Next(); break;
                case "--licenses": licenses = Next(); break;
                case "--scan": scan = Next(); break;
                case "--font-package": fontPackages.Add(Next()); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (deps == null || output == null) throw new ArgumentException("usage: notices --deps FILE.deps.json --out FILE [--debian-copyright FILE] [--packages DIR] [--licenses DIR] [--scan DIR] [--font-package DEBIAN_PACKAGE]...");

        LicensesDir = licenses;
        var list = Read(deps, packages, licenses);
        var fonts = fontPackages.Select(FontPackage.Read).ToList();
        // Without --scan the list is empty, so a --font-package given alone ends in the "no font
        // ships" error below: the two options go together.
        var shipped = scan == null ? [] : FontFiles(scan);
        // Every font file shipped must come from a declared font package, and every declared package must ship.
        var unknown = shipped.Where(f => !fonts.Any(p => p.Files.Contains(Path.GetFileName(f)))).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("notices: font files ship without a licence entry: " + string.Join(", ", unknown));
            return 1;
        }
        foreach (var p in fonts)
            p.Shipped.AddRange(shipped.Where(f => p.Files.Contains(Path.GetFileName(f))));
        // An unused package would put a licence in the notices for something the build doesn't
        // contain, so it stops the run before any file is written.
        if (fonts.FirstOrDefault(p => p.Shipped.Count == 0) is { } unused)
        {
            Console.Error.WriteLine($"notices: no font of {unused.Name} ships; leave --font-package {unused.Name} out");
            return 1;
        }
        // The second argument tells Text whether the folder was really searched: without a scan,
        // having no fonts is unknown and must not be stated as a fact.
        File.WriteAllText(output, Text(list, scan != null, fonts));
        if (debian != null) File.WriteAllText(debian, DebianCopyright(list));
        Console.WriteLine($"notices: {list.Count} packages -> {output}");
        return 0;
    }

    /// <summary>
    /// Makes two passes: "targets" gives the files of each library, "libraries" gives its type and
    /// version. Both use the same "name/version" key, which joins them. The result is sorted by id,
    /// so the order in deps.json doesn't affect the notices.
    /// </summary>
    public static List<Package> Read(string depsFile, string packagesRoot, string licensesDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsFile));
        var root = doc.RootElement;
        // The files each package contributes: native ones named in the notice ("libraylib.so"), all of them in the
        // Debian copyright file.
        var natives = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        var files = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var target in root.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
            {
                // File names add up over all targets and both kinds, so a name can occur twice
                // here; DebianCopyright drops the duplicates when it prints them.
                var all = files.TryGetValue(lib.Name, out var l) ? l : files[lib.Name] = [];
                foreach (var kind in new[] { "runtime", "native" })
                    if (lib.Value.TryGetProperty(kind, out var n))
                    {
                        // The keys are paths inside the package:
                        // "runtimes/linux-x64/native/libraylib.so" becomes "libraylib.so".
                        var names = n.EnumerateObject().Select(f => Path.GetFileName(f.Name)).ToList();
                        all.AddRange(names);
                        if (kind == "native") natives[lib.Name] = names;
                    }
            }

        var result = new List<Package>();
        foreach (var lib in root.GetProperty("libraries").EnumerateObject())
        {
            var type = lib.Value.GetProperty("type").GetString();
            // Other types, such as the program's own "project" entry, have no NuGet package folder
            // to read and are skipped.
            if (type is not ("package" or "runtimepack")) continue;
            var (name, version) = Split(lib.Name);
            // A runtime pack is listed with a prefix its NuGet package doesn't have:
            // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64" is looked up as
            // "Microsoft.NETCore.App.Runtime.linux-x64".
            var id = type == "runtimepack" ? name["runtimepack.".Length..] : name;
            // NuGet's package folder uses lower-case ids, which matters on a case-sensitive file
            // system.
            var dir = Path.Combine(packagesRoot, id.ToLowerInvariant(), version);
            var nuspec = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.nuspec").FirstOrDefault() : null;
            if (nuspec == null) throw new InvalidDataException($"no nuspec for {id} {version} under {dir}");
            result.Add(FromNuspec(nuspec, dir, licensesDir, natives.GetValueOrDefault(lib.Name) ?? [], files.GetValueOrDefault(lib.Name) ?? []));
        }
        return result.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// Splits "Some.Lib/1.2.0" at its last slash into "Some.Lib" and "1.2.0". A key without a slash
    /// throws, as the index is then -1.
    /// </summary>
    private static (string, string) Split(string nameVersion)
    {
        int slash = nameVersion.LastIndexOf('/');
        return (nameVersion[..slash], nameVersion[(slash + 1)..]);
    }

    /// <summary>
    /// Chooses the licence in three ways: a file the nuspec names, an expression the nuspec states,
    /// or, when it gives neither, a licence file lying in the package. Each way ends with a text or
    /// an exception, so a Package doesn't get made without a licence source.
    /// </summary>
    private static Package FromNuspec(string nuspec, string dir, string licensesDir, List<string> natives, List<string> files)
    {
        var x = XDocument.Load(nuspec);
        var meta = x.Root!.Elements().First(e => e.Name.LocalName == "metadata");
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions; a full name would miss some packages.
        string Get(string n) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == n)?.Value.Trim() ?? "";
        var licenseElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var id = Get("id");
        string license, text;
        if (licenseElement?.Attribute("type")?.Value == "file")
        {
            var file = Path.Combine(dir, licenseElement.Value.Trim());
            if (!File.Exists(file)) throw new InvalidDataException($"{id}: licence file {file} is missing");
            // Strips a leftover byte order mark and blank edges, so that the first line is the
            // licence's title, which LicenseNameFromText looks at.
            text = File.ReadAllText(file).Trim('\uFEFF', '\n', '\r', ' ');
            license = LicenseNameFromText(text);
        }
        else if (licenseElement?.Attribute("type")?.Value == "expression")
        {
            license = licenseElement.Value.Trim();
            // A licence file in the package beats the standard text: it carries the authors' copyright line.
            var own = OwnLicenseFile(dir);
            text = own != null ? File.ReadAllText(own).Trim('\uFEFF', '\n', '\r', ' ') : ExpressionText(id, license, licensesDir);
        }
        else
        {
            // Reached when the licence element is absent or of another type, as in packages that
            // give just a licence address: an address is not a text that can ship.
            var own = OwnLicenseFile(dir) ?? throw new InvalidDataException($"{id}: the nuspec names no licence and the package holds no licence file");
            text = File.ReadAllText(own).Trim('\uFEFF', '\n', '\r', ' ');
            license = LicenseNameFromText(text);
        }
        // Notices the package itself passes on for code it contains. They are matched by the start
        // of the name, so any extension will do, and just in the package's top folder.
        var extra = Directory.GetFiles(dir)
            .Where(f => Path.GetFileName(f).StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase))
            .Select(f => File.ReadAllText(f).Trim('\uFEFF', '\n', '\r', ' ')).ToList();
        return new Package(id, Get("version"), Get("authors"), Get("copyright"), Get("projectUrl"), license, text, extra, natives, files);
    }

    /// <summary>
    /// Accepts LICENSE, LICENCE or COPYING in any case, bare or with .md or .txt, in the package's
    /// top folder. A name such as LICENSE-MIT.txt doesn't match. Null means none was found, and the
    /// caller decides whether that is an error.
    /// </summary>
    private static string? OwnLicenseFile(string dir) =>
        Directory.GetFiles(dir).FirstOrDefault(f => Regex.IsMatch(Path.GetFileName(f), @"^(LICEN[CS]E|COPYING)(\.(md|txt))?$", RegexOptions.IgnoreCase));

    /// <summary>
    /// Looks for "MIT" in capitals in the first line alone: "The MIT License (MIT)" gives "MIT".
    /// Any other title gives a phrase that sends the reader to the quoted text rather than a
    /// guessed name.
    /// </summary>
    private static string LicenseNameFromText(string text)
    {
        var first = text.Split('\n')[0].Trim();
        if (first.Contains("MIT", StringComparison.Ordinal)) return "MIT";
        return "see licence text";
    }

    // The standard text of each licence an expression names, from the repository's copies or the system's.
    private static string ExpressionText(string id, string expression, string licensesDir)
    {
        // For "(MIT OR Apache-2.0)" the pattern yields MIT, OR and Apache-2.0; the brackets drop
        // out, the operator is skipped, and both texts are joined with a blank line between them.
        var sb = new StringBuilder();
        foreach (Match m in Regex.Matches(expression, @"[A-Za-z0-9.\-+]+"))
        {
            var spdx = m.Value;
            if (spdx is "AND" or "OR" or "WITH") continue;
            // Tried in order, the given folder first. The last candidate is for names such as
            // "GPL-2.0-only", which Debian keeps as "GPL-2.0".
            var candidates = new[]
            {
                Path.Combine(licensesDir, spdx + ".txt"),
                Path.Combine("/usr/share/common-licenses", spdx),
                Path.Combine("/usr/share/common-licenses", Regex.Replace(spdx, @"-(only|or-later)$", "")),
            };
            // A single licence without a text fails the whole expression, even where OR would
            // leave another choice.
            var file = candidates.FirstOrDefault(File.Exists)
                ?? throw new InvalidDataException($"{id}: no text for licence {spdx} (add packaging/licenses/{spdx}.txt)");
            if (sb.Length > 0) sb.Append("\n\n");
            sb.Append(File.ReadAllText(file).Trim('\n', '\r', ' '));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Searches all subfolders and goes by extension, ignoring case. The paths are relative to the
    /// folder, so the notices don't show where the build ran.
    /// </summary>
    public static List<string> FontFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".woff" or ".woff2" or ".pfb")
            .Select(f => Path.GetRelativePath(dir, f)).ToList();

    public static string Text(List<Package> list, bool scannedFonts, List<FontPackage> fonts)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Zarvex Stage: third-party notices");
        sb.AppendLine();
        sb.AppendLine("Generated by packaging/PackTool from the metadata of the packages this build ships (their nuspec and");
        sb.AppendLine("licence files). The game's own code, art, songs and charts are the project's own.");
        sb.AppendLine();
        // Written just when a scan took place and no font package was declared; Run has by then
        // refused any font file without a package, so the claim holds.
        if (scannedFonts && fonts.Count == 0)
        {
            sb.AppendLine("Fonts: this build ships no font files (none under the program's folder). Text is drawn with a font");
            sb.AppendLine("of the system found through fontconfig (DejaVu Sans on Debian), which comes under its own licence.");
            sb.AppendLine();
        }
        foreach (var f in fonts)
        {
            sb.AppendLine($"Fonts: {string.Join(", ", f.Shipped.Order(StringComparer.Ordinal))}, from the Debian package {f.Name} {f.Version}");
            if (f.Homepage.Length > 0) sb.AppendLine("(" + f.Homepage + "), under the licence in its copyright file, quoted at the end.");
            sb.AppendLine();
        }
        sb.AppendLine("Components:");
        foreach (var p in list)
            sb.AppendLine($"  {p.Id} {p.Version}  ({p.License})");
        foreach (var p in list)
        {
            sb.AppendLine();
            sb.AppendLine(new string('=', 100));
            sb.AppendLine($"{p.Id} {p.Version}");
            if (p.Authors.Length > 0) sb.AppendLine("Authors: " + p.Authors);
            if (p.Copyright.Length > 0) sb.AppendLine(p.Copyright);
            if (p.ProjectUrl.Length > 0) sb.AppendLine("Project: " + p.ProjectUrl);
            sb.AppendLine("Licence: " + p.License);
            if (p.NativeFiles.Count > 0) sb.AppendLine("Native libraries from this package: " + string.Join(", ", p.NativeFiles));
            sb.AppendLine(new string('-', 100));
            sb.AppendLine(p.LicenseText);
            foreach (var e in p.ExtraNotices)
            {
                sb.AppendLine();
                sb.AppendLine(e);
            }
        }
        // The font licences come last because the font lines near the top refer to them as "quoted
        // at the end".
        foreach (var f in fonts)
        {
            sb.AppendLine();
            sb.AppendLine(new string('=', 100));
            sb.AppendLine($"{f.Name} {f.Version} (fonts: {string.Join(", ", f.Shipped.Order(StringComparer.Ordinal))})");
            sb.AppendLine(new string('-', 100));
            sb.AppendLine(f.Copyright);
        }
        return sb.ToString();
    }

    /// <summary>Debian's machine-readable copyright file (DEP-5) for the same packages.</summary>
    public static string DebianCopyright(List<Package> list)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/");
        sb.AppendLine("Upstream-Name: Zarvex Stage");
        sb.AppendLine("Comment: The third-party part is generated from the shipped packages' metadata; the full");
        sb.AppendLine(" notices, with the .NET runtime's own third-party notices, are in");
        sb.AppendLine(" /usr/lib/zarvex-stage/THIRD-PARTY-NOTICES.txt.");
        sb.AppendLine();
        // The catch-all paragraph has to come first: in this format the last paragraph matching a
        // file applies, so the package paragraphs after it override it for their own files.
        sb.AppendLine("Files: *");
        sb.AppendLine("Copyright: the Zarvex Stage authors");
        sb.AppendLine("License: all-rights-reserved");
        sb.AppendLine(" The game's code, art, songs and charts; no licence beyond playing the game is granted.");
        foreach (var p in list)
        {
            sb.AppendLine();
            // Each file goes on a continuation line of its own under the install folder, without
            // duplicates and in ordinal order, so the output stays the same from run to run.
            sb.AppendLine("Files:" + string.Concat(p.Files.Distinct().Order(StringComparer.Ordinal).Select(f => "\n usr/lib/zarvex-stage/" + f)));
            sb.AppendLine("Comment: " + p.Id + " " + p.Version + (p.ProjectUrl.Length > 0 ? ", " + p.ProjectUrl : ""));
            sb.AppendLine("Copyright: " + (p.Copyright.Length > 0 ? p.Copyright : p.Authors));
            sb.AppendLine("License: " + p.License);
            // Debian's own copies of the common licences are referred to, not repeated.
            var common = Regex.Matches(p.License, @"[A-Za-z0-9.\-+]+").Select(m => Regex.Replace(m.Value, @"-(only|or-later)$", ""))
                .Where(n => n is not ("AND" or "OR" or "WITH") && File.Exists("/usr/share/common-licenses/" + n)).ToList();
            // Points to Debian's copy just when the system has one and the licences folder has no
            // file named after the whole expression. "Apache-2.0" without an Apache-2.0.txt there
            // gets the pointer; "MIT" with an MIT.txt gets its text in full. In quoted text a
            // blank line becomes " .", since a truly empty line would end the paragraph.
            if (common.Count > 0 && !File.Exists(Path.Combine(LicensesDir, Regex.Replace(p.License, @"\s", "") + ".txt")))
                foreach (var n in common) sb.AppendLine($" On Debian systems, the complete text of this licence is in /usr/share/common-licenses/{n}.");
            else
                foreach (var line in p.LicenseText.Split('\n'))
                    sb.AppendLine(line.Trim().Length == 0 ? " ." : " " + line.TrimEnd('\r'));
        }
        return sb.ToString();
    }
}
