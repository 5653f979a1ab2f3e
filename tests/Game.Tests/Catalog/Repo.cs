/*
 * Locates the repository by walking up from the test binaries' folder until a directory holds
 * ZarvexStage.sln, then derives the content, resources and event-list paths from it.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
namespace ZV.Game.Tests.Catalog;

internal static class Repo
{
    /// <summary>
    /// Filled on first use; a failed search throws and leaves it null.
    /// </summary>
    private static string? _root;

    public static string Root => _root ??= Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZarvexStage.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static string Content => Path.Combine(Root, "content");
    public static string Resources => Path.Combine(Root, "resources");
    public static string Events => Path.Combine(Root, "tools", "ContentForge", "out", "events");
}
