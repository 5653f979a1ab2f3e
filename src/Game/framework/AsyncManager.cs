namespace ZV.Game.Framework;

/// <summary>A start-up component that reports itself loaded.</summary>
public interface IAsyncComponent
{
    string Name { get; }
    bool IsLoaded { get; }
    void AddMeToTheManager(AsyncManager asyncManager);
}

/// <summary>Registry of asynchronous start-up components (completed with the scene-flow work).</summary>
public class AsyncManager
{
    private readonly List<IAsyncComponent> _components = new();
    public IReadOnlyList<IAsyncComponent> Components => _components;
    public void AddAsyncComponent(IAsyncComponent component) => _components.Add(component);
    public void RemoveAsyncComponent(IAsyncComponent component) => _components.Remove(component);
}
