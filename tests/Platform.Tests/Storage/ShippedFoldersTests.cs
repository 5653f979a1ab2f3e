/*
 * Checks which folder ShippedFolders.Find picks, in small trees built on disk and for the running
 * test binaries. Each theory case creates its files under a temporary root, then calls Find with
 * HasCatalog as the acceptance check and the program folder as the starting point.
 */
namespace ZV.Platform.Tests.Storage;

public sealed class ShippedFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives each its own root and one
    /// case's files can't affect another's search.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zv-shipped-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The fact below creates nothing under the root, so Delete throws
        // DirectoryNotFoundException there, which is an IOException and is swallowed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Make(string rel, bool file = false)
    {
        var p = Path.Combine(_root, rel.Replace('/', Path.DirectorySeparatorChar));
        if (file)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "{}");
        }
        else Directory.CreateDirectory(p);
        return p;
    }

    private static bool HasCatalog(string p) => File.Exists(Path.Combine(p, "catalog.json"));

    [Theory]
    // files made, program folder, expected (null: none found)
    [InlineData("app/content/catalog.json", "app", "app/content")]                                          // installed
    [InlineData("tree/ZarvexStage.sln|tree/content/catalog.json", "tree/src/Desktop/bin/Release/net10.0", "tree/content")] // checkout
    [InlineData("tree/ZarvexStage.sln|tree/content/catalog.json|tree/src/Desktop/bin/content/x", "tree/src/Desktop/bin", "tree/content")] // a folder beside without a catalog is no store
    [InlineData("usr/content/catalog.json", "usr/lib/zarvex-stage", null)]                                  // no walking up out of an installation
    [InlineData("tree/ZarvexStage.sln|content/catalog.json", "tree/src/bin", null)]                         // only the tree's own folder, not above it
    [InlineData("outer/ZarvexStage.sln|outer/content/catalog.json|outer/inner/ZarvexStage.sln", "outer/inner/bin", null)] // the nearest tree decides
    public void Finds_the_folder_beside_the_program_or_in_its_source_tree(string made, string program, string? expected)
    {
        // Only the listed paths are tested for an extension; the program folder goes through Make
        // without the flag, so net10.0 becomes a folder despite its dot.
        foreach (var f in made.Split('|')) Make(f, file: Path.HasExtension(f) || f.EndsWith("/x", StringComparison.Ordinal));
        var found = ShippedFolders.Find("content", HasCatalog, Make(program));
        Assert.Equal(expected == null ? null : Path.Combine(_root, expected.Replace('/', Path.DirectorySeparatorChar)), found);
    }

    [Fact]
    public void The_running_tests_find_the_source_trees_content()
    {
        var found = ShippedFolders.Find("content", HasCatalog);
        Assert.NotNull(found);
        // The marker must sit in the found folder's parent, which ties the match to a source tree.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(found)!, ShippedFolders.SourceTreeMarker)));
    }
}
