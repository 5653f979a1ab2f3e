/*
 * Registered components sit in a full list and also in either the to-load or the loaded list,
 * depending on their IsLoaded. Registration hooks a component's OnLoaded delegate, and that
 * callback re-sorts it and raises the manager's own events. CustomSceneManager finds a component
 * here by name and polls its IsLoaded itself.
 */
namespace ZV.Game.Framework;

/// <summary>A start-up component that reports itself loaded; loading screens wait for all of them.</summary>
public interface IAsyncComponent
{
    bool IsLoaded { get; }
    string Name { get; }
    float Progress { get; }
    Action<IAsyncComponent>? OnLoaded { get; set; }
    void AddMeToTheManager(AsyncManager asyncManager);
}

public interface IAsyncManager
{
    bool AreAllComponentsLoaded { get; }
    void AddAsyncComponent(IAsyncComponent c);
    void RemoveAsyncComponent(IAsyncComponent c);
    IAsyncComponent? GetAsyncComponent(string name);
    bool IsComponentAdded(string name);
    bool AreComponentsAdded(IReadOnlyCollection<string> names);
}

/// <summary>Registry of the asynchronous start-up components, split into loaded and still loading.</summary>
public class AsyncManager : IAsyncManager
{
    private readonly List<IAsyncComponent> m_asyncComponents = new();
    private readonly List<IAsyncComponent> m_asyncComponentsToLoad = new();
    private readonly List<IAsyncComponent> m_asyncComponentsLoaded = new();

    public Action? OnAllComponentsLoaded;
    public Action<IAsyncComponent>? OnComponentLoaded;

    public IReadOnlyList<IAsyncComponent> Components => m_asyncComponents;
    public IReadOnlyList<IAsyncComponent> ComponentsToLoad => m_asyncComponentsToLoad;
    public IReadOnlyList<IAsyncComponent> ComponentsLoaded => m_asyncComponentsLoaded;

    /// <summary>True when nothing is left to load (also before anything registered).</summary>
    public bool AreAllComponentsLoaded => m_asyncComponentsToLoad.Count == 0;

    public void AddAsyncComponent(IAsyncComponent c)
    {
        ArgumentNullException.ThrowIfNull(c);
        // A component that is already loaded goes straight to the loaded list without raising an
        // event; later changes reach the lists only when it invokes OnLoaded.
        c.OnLoaded += OnAsyncComponentLoaded;
        m_asyncComponents.Add(c);
        (c.IsLoaded ? m_asyncComponentsLoaded : m_asyncComponentsToLoad).Add(c);
    }

    public void RemoveAsyncComponent(IAsyncComponent c)
    {
        c.OnLoaded -= OnAsyncComponentLoaded;
        m_asyncComponents.Remove(c);
        m_asyncComponentsToLoad.Remove(c);
        m_asyncComponentsLoaded.Remove(c);
    }

    public IAsyncComponent? GetAsyncComponent(string name)
    {
        foreach (var c in m_asyncComponents) if (c.Name == name) return c;
        return null;
    }

    public bool IsComponentAdded(string name) => GetAsyncComponent(name) != null;

    /// <summary>
    /// Compares the number of registered components whose name is listed with the number of names,
    /// so names must be unique on both sides. An empty collection gives 0 == 0, which is true.
    /// </summary>
    public bool AreComponentsAdded(IReadOnlyCollection<string> names)
    {
        int n = 0;
        foreach (var c in m_asyncComponents) if (names.Contains(c.Name)) n++;
        return n == names.Count;
    }

    private void OnAsyncComponentLoaded(IAsyncComponent c)
    {
        ZV.Platform.Engine.CurrentOrNull?.Log.Info("AsyncComponent " + c.Name + " loaded");
        // Leaving both lists first keeps a component that reports twice from being held twice;
        // IsLoaded is then read again to choose its list.
        m_asyncComponentsToLoad.Remove(c);
        m_asyncComponentsLoaded.Remove(c);
        (c.IsLoaded ? m_asyncComponentsLoaded : m_asyncComponentsToLoad).Add(c);
        OnComponentLoaded?.Invoke(c);
        // Checked on each report, so it is raised again if a component reports while nothing is
        // waiting.
        if (m_asyncComponentsToLoad.Count == 0) OnAllComponentsLoaded?.Invoke();
    }
}
