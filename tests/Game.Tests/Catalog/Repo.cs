/*
 * Derives the content, resources and generated events folders from the root that RepoTree finds,
 * without checking that they exist.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
namespace ZV.Game.Tests.Catalog;

internal static class Repo
{
    public static string Root => RepoTree.Root;

    public static string Content => Path.Combine(Root, "content");
    public static string Resources => Path.Combine(Root, "resources");
    public static string Events => Path.Combine(Root, "tools", "ContentForge", "out", "events");
}
