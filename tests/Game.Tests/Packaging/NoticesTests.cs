using ZV.PackTool;

namespace ZV.Game.Tests.Packaging;

/// <summary>The third-party notices come from what the publish ships and each package's own metadata.</summary>
public sealed class NoticesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zv-notices-" + Guid.NewGuid().ToString("N"));
    private string Packages => Path.Combine(_root, "packages");
    private string Licenses => Path.Combine(_root, "licenses");

    public NoticesTests()
    {
        Directory.CreateDirectory(Licenses);
        // A template is found by the licence expression, so MIT leads to MIT.txt.
        File.WriteAllText(Path.Combine(Licenses, "MIT.txt"), "Permission is hereby granted (standard MIT text)");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The licence element goes into the nuspec unchanged, so each test chooses between an
    /// expression, a file name and a bare URL. Extra files land beside the nuspec.
    /// </summary>
    private void Package(string id, string version, string licenseXml, params (string name, string text)[] files)
    {
        // NuGet's package folder uses lower-case ids for the directory and the nuspec, which
        // matters on file systems that tell case apart.
        var dir = Path.Combine(Packages, id.ToLowerInvariant(), version);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata>
                <id>{id}</id><version>{version}</version><authors>{id} authors</authors>
                <copyright>Copyright {id} people</copyright><projectUrl>https://example.org/{id}</projectUrl>
                {licenseXml}
              </metadata>
            </package>
            """);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
    }

    private string Deps(params string[] libraries)
    {
        // The type follows from the name: "runtimepack.X/1" becomes a runtimepack, "app/1.0.0" a
        // project and the rest packages.
        var libs = string.Join(",", libraries.Select(l => $"\"{l}\": {{ \"type\": \"{(l.StartsWith("runtimepack.") ? "runtimepack" : l.StartsWith("app/") ? "project" : "package")}\" }}"));
        var path = Path.Combine(_root, "app.deps.json");
        // Only the libraries section varies. With two dollar signs in front, single braces are
        // plain JSON and only the doubled ones insert a value.
        File.WriteAllText(path, $$"""
            { "targets": { ".NETCoreApp,Version=v10.0/linux-x64": {
                "Native.Lib/1.0.0": { "runtime": { "lib/net8.0/Native.Lib.dll": {} }, "native": { "runtimes/linux-x64/native/libnative.so": {} } } } },
              "libraries": { {{libs}} } }
            """);
        return path;
    }

    [Fact]
    public void Each_shipped_package_gets_its_metadata_and_licence_text_and_projects_are_left_out()
    {
        Package("Expr.Lib", "2.0.0", "<license type=\"expression\">MIT</license>");
        Package("File.Lib", "3.1.0", "<license type=\"file\">LICENSE.txt</license>", ("LICENSE.txt", "File.Lib's own licence words"));
        Package("Native.Lib", "1.0.0", "<license type=\"expression\">MIT</license>", ("LICENSE", "Native.Lib licence, copyright line inside"));
        // The package id lacks the "runtimepack." prefix that the deps file carries, so Read has
        // to drop it to find this folder.
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12", "<license type=\"expression\">MIT</license>",
            ("LICENSE.TXT", "runtime licence"), ("THIRD-PARTY-NOTICES.TXT", "runtime's own third-party notices"));
        var list = Notices.Read(Deps("app/1.0.0", "Expr.Lib/2.0.0", "File.Lib/3.1.0", "Native.Lib/1.0.0",
            "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12"), Packages, Licenses);

        // The result is sorted by id: Microsoft comes before Native.Lib although it was listed
        // last. The app project is missing because it is no package.
        Assert.Equal(["Expr.Lib", "File.Lib", "Microsoft.NETCore.App.Runtime.linux-x64", "Native.Lib"], list.Select(p => p.Id));
        var text = Notices.Text(list, scannedFonts: true, fonts: []);
        Assert.Contains("Copyright Expr.Lib people", text);
        Assert.Contains("Permission is hereby granted (standard MIT text)", text); // expression: the standard text
        Assert.Contains("File.Lib's own licence words", text);                     // licence file named by the nuspec
        Assert.Contains("Native.Lib licence, copyright line inside", text);        // the package's own file beats the template
        Assert.Contains("runtime's own third-party notices", text);
        Assert.Contains("Native libraries from this package: libnative.so", text);
        Assert.DoesNotContain("app 1.0.0", text);
        Assert.Contains("ships no font files", text);
        var debian = Notices.DebianCopyright(list);
        // The managed and the native file both appear by file name alone, without their folders
        // inside the package.
        Assert.Contains("Files:\n usr/lib/zarvex-stage/Native.Lib.dll\n usr/lib/zarvex-stage/libnative.so", debian);
        Assert.Contains("License: MIT", debian);
    }

    [Theory]
    [InlineData("<license type=\"expression\">Made-Up-1.0</license>", "no text for licence Made-Up-1.0")]
    [InlineData("<license type=\"file\">LICENSE.md</license>", "licence file")]
    [InlineData("<licenseUrl>https://example.org/terms</licenseUrl>", "names no licence")]
    public void A_package_whose_licence_text_cannot_be_found_fails(string licenseXml, string why)
    {
        Package("Odd.Lib", "1.0.0", licenseXml);
        // The three cases fail at different steps: no template matches the expression, the file
        // named by the nuspec is not in the package, and a URL alone does not count as a licence.
        var e = Assert.Throws<InvalidDataException>(() => Notices.Read(Deps("Odd.Lib/1.0.0"), Packages, Licenses));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_package_missing_from_the_nuget_folder_fails()
    {
        // No package was laid out here, so the lookup fails at the nuspec, before any licence is
        // considered.
        var e = Assert.Throws<InvalidDataException>(() => Notices.Read(Deps("Gone.Lib/1.0.0"), Packages, Licenses));
        Assert.Contains("no nuspec for Gone.Lib 1.0.0", e.Message);
    }
}
