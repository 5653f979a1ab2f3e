namespace ZV.Platform;

/// <summary>
/// Folders that ship with the program (its content store, its resources). An installed or published build keeps
/// them beside the executable; a build inside a source tree finds the tree's own, up from the build output, in the
/// folder that holds the solution file. The working folder is never searched: a game started from anywhere reads
/// the same files, and a folder planted where it was started cannot stand in for them.
/// </summary>
public static class ShippedFolders
{
    /// <summary>The file that marks the root of a source tree.</summary>
    public const string SourceTreeMarker = "ZarvexStage.sln";

    /// <summary>
    /// The folder <paramref name="name"/> beside the program (<paramref name="programFolder"/>, default the
    /// executable's folder), else in the source tree the program was built in; null when neither holds one that
    /// <paramref name="isValid"/> accepts.
    /// </summary>
    public static string? Find(string name, Func<string, bool> isValid, string? programFolder = null)
    {
        var start = Path.GetFullPath(programFolder ?? AppContext.BaseDirectory);
        var beside = Path.Combine(start, name);
        if (isValid(beside)) return beside;
        for (var d = new DirectoryInfo(start).Parent; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, SourceTreeMarker))) continue;
            var p = Path.Combine(d.FullName, name);
            return isValid(p) ? p : null;
        }
        return null;
    }
}
