namespace ZV.Tests.Shared;

/// <summary>The source tree the tests were built from, found above the test binaries by its solution file.</summary>
public static class RepoTree
{
    private static string? _root;

    public static string Root => _root ??= Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZarvexStage.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
