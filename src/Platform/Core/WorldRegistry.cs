using System.Runtime.CompilerServices;

namespace ZV.Platform;

/// <summary>The enabled components of one kind in each world, in the order they were enabled.</summary>
public sealed class WorldRegistry<T> where T : Component
{
    private readonly ConditionalWeakTable<World, List<T>> _table = new();

    public List<T> Of(World world) => _table.GetOrCreateValue(world);

    public void Add(T component)
    {
        var l = Of(component.World);
        if (!l.Contains(component)) l.Add(component);
    }

    public void Remove(T component)
    {
        if (_table.TryGetValue(component.World, out var l)) l.Remove(component);
    }
}
