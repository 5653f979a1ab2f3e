namespace ZV.Game.Native.Library;

/// <summary>
/// How far the player is towards each progress achievement (qualifying songs of the songs needed), as the game
/// last counted it. The desktop's games service shows it beside the locked ones.
/// </summary>
public sealed class AchievementProgress(IReadOnlyList<AchievementProgress.Entry> entries)
{
    public sealed record Entry(string Id, int Done, int Needed);

    public IReadOnlyList<Entry> Entries { get; } = entries;

    public Entry? Of(string id) => Entries.FirstOrDefault(e => e.Id == id);
}
