/*
 * Holds an object's components and active flag, and offers searches over them and over the
 * transform tree. Changes to components or to the flag are recorded here first and then reported
 * to the world's Lifecycle, which decides which hooks run. Searches go through the live component
 * list and skip destroyed entries. Whether an object is active is worked out from its ancestors on
 * each read, so nothing has to be updated in children when a parent is toggled.
 */
namespace ZV.Platform;

/// <summary>A named node of a scene: a transform, an active flag and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// In the order added, which is also the search and activation order. Hooks can change it, so
    /// Lifecycle iterates over copies.
    /// </summary>
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;

    internal GameObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision-layer name, used by layer masks expressed as name lists.</summary>
    public string Layer { get; set; } = "Default";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Set by Lifecycle only after the components are destroyed, so their OnDestroy hooks still see
    /// false.
    /// </summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True while this object's components may receive per-frame calls.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
    public IReadOnlyList<Component> AllComponents => Components;

    /// <summary>Creates a child object (active) under this one.</summary>
    public GameObject CreateChild(string name)
    {
        var go = World.CreateObject(name, Scene);
        go.Transform.SetParent(Transform, false);
        return go;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes, as it is computed from it. Under an inactive
        // parent it is false before and after, so no hooks run until the parent is activated.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        World.Lifecycle.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>
    /// On an active object, outside suspension, Awake and OnEnable have run by the time this
    /// returns, so values the caller sets afterwards come too late for them; Start comes later.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a component");
        // Needs a public parameterless constructor; an abstract type passes the check above but
        // makes CreateInstance throw.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        // Owner and list entry come before the notification, because Lifecycle reads the owner's
        // state and Awake may look the component up.
        c.GameObject = this;
        Components.Add(c);
        World.Lifecycle.OnComponentAdded(c);
    }

    /// <summary>
    /// Returns the first match in the order added; T may be an interface. The destroyed check hides
    /// a component during its own OnDestroy, when it is still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Object '{Name}' has no {typeof(T).Name}");

    /// <summary>
    /// Appends without clearing the list, which the recursive child search relies on to gather one
    /// result.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) result.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>
    /// Searches depth-first, this object before its children. Unless includeInactive is set, an
    /// inactive object hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(result);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(result, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object alive when scenes are replaced.</summary>
    public void DontDestroyOnLoad() => World.DontDestroyOnLoad(this);

    /// <summary>
    /// Sets only the Scene reference on the subtree; it does not touch any scene's root list.
    /// </summary>
    internal void MoveToSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
