namespace ZV.Platform;

/// <summary>
/// A prefab: a named C# function that builds an object tree. Instantiating runs the function on a fresh
/// root; the components' Awake/OnEnable run after the whole tree exists.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
