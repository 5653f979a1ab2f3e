namespace ZV.Game.Songs;

/// <summary>Songs dropped on a screen that cannot add them, waiting for the own-songs list to open and take them.</summary>
public sealed class PendingDrops
{
    private readonly List<string> _paths = new();

    public static PendingDrops Of(World world)
    {
        var p = world.Services.Get<PendingDrops>();
        if (p == null) world.Services.Set(p = new PendingDrops());
        return p;
    }

    public void Add(IEnumerable<string> paths) => _paths.AddRange(paths);

    /// <summary>The waiting paths, emptied.</summary>
    public IReadOnlyList<string> Take()
    {
        var all = _paths.ToArray();
        _paths.Clear();
        return all;
    }

    public int Count => _paths.Count;
}
