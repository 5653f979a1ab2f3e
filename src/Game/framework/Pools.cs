/*
 * Keeps used objects for reuse instead of making new ones, by two separate routes. Plain classes
 * go through Pools, a registry with one Pool<T> per item type: get makes the pool on first use,
 * and free finds it again from the object's runtime type. Scene objects go through
 * SceneObjectPool, which copies a template under a parent and tracks the copies that are out.
 * Nothing returns by itself: the user of an item frees it, or calls Reset on the scene pool to
 * take back every copy.
 */
namespace ZV.Game.Framework;

/// <summary>An item that can be reused from a pool.</summary>
public interface IPooleable
{
    SceneObjectPool? Pool { get; set; }
    void Reset();
}

/// <summary>A plain pooled item (the plain pools only need a reset).</summary>
public interface IResettable
{
    void Reset();
}

public interface IPool
{
    void free(object obj);
}

/// <summary>A stack of reusable T, filled with <see cref="startingSize"/> new instances at creation.</summary>
public class Pool<T> : IPool where T : class, new()
{
    public const int startingSize = 32;
    private readonly Stack<T> _free = new(startingSize);

    public Pool()
    {
        for (int i = 0; i < startingSize; i++) _free.Push(new T());
    }

    public int FreeCount => _free.Count;

    /// <summary>
    /// An empty pool makes a new instance instead of failing: 33 calls on a fresh pool give the 32
    /// ready items and one new one, and the pool holds 33 once they are all freed.
    /// </summary>
    public T obtain() => _free.Count > 0 ? _free.Pop() : new T();

    /// <summary>
    /// Resets the item before it is pushed, so what waits in the stack is ready for the next
    /// obtain.
    /// </summary>
    public void free(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        (item as IResettable)?.Reset();
        (item as IPooleable)?.Reset();
        _free.Push(item);
    }

    public void free(object obj)
    {
        if (obj is not T t) throw new InvalidCastException($"Object of type {obj?.GetType().Name ?? "null"} does not belong to a pool of {typeof(T).Name}");
        free(t);
    }
}

/// <summary>Registry of plain pools, one per item type.</summary>
public static class Pools
{
    /// <summary>
    /// Guarded by locking the dictionary itself; pushes and pops on the pools it holds happen
    /// outside that lock.
    /// </summary>
    private static readonly Dictionary<Type, IPool> Registry = new();

    public static void set<T>(Pool<T> pool) where T : class, new()
    {
        lock (Registry)
        {
            if (Registry.ContainsKey(typeof(T))) throw new ArgumentException("Pool with type " + typeof(T).Name + " already registered.");
            Registry[typeof(T)] = pool;
        }
    }

    public static Pool<T> get<T>() where T : class, new()
    {
        lock (Registry)
        {
            if (Registry.TryGetValue(typeof(T), out var p)) return (Pool<T>)p;
            var pool = new Pool<T>();
            Registry[typeof(T)] = pool;
            return pool;
        }
    }

    /// <summary>
    /// The lookup uses the exact runtime type, so an object of a derived type does not reach its
    /// base type's pool. Without a matching pool the call does nothing; null throws.
    /// </summary>
    public static void free(object? value)
    {
        if (value == null) throw new ArgumentException("Object cannot be null.");
        IPool? pool;
        lock (Registry) Registry.TryGetValue(value.GetType(), out pool);
        pool?.free(value);
    }

    /// <summary>
    /// A null entry throws from free, after the entries before it have already gone back.
    /// </summary>
    public static void freeAll(System.Collections.IList? objects)
    {
        if (objects == null) throw new ArgumentException("Cannot free null list of Objects.");
        for (int i = 0; i < objects.Count; i++) free(objects[i]);
    }

    /// <summary>Forgets every pool (tests start clean).</summary>
    internal static void Clear()
    {
        lock (Registry) Registry.Clear();
    }
}

/// <summary>Reusable scene objects made from a template under a parent.</summary>
public class SceneObjectPool
{
    private readonly Stack<GameObject> _free = new();
    private readonly Func<Template, Transform, GameObject> _make;

    public readonly List<GameObject> inUse = new();
    public event Action<GameObject>? OnFree;

    /// <param name="make">How a copy is made (the container's injecting copy, or a plain one).</param>
    public SceneObjectPool(Transform parent, Template template, int size, Func<Template, Transform, GameObject>? make = null)
    {
        Parent = parent;
        Template = template;
        _make = make ?? ((t, p) => p.GameObject.World.Instantiate(t, p));
        for (int i = 0; i < size; i++) _free.Push(MakeOne());
    }

    public Transform Parent { get; }
    public Template Template { get; }
    public int FreeCount => _free.Count;

    /// <summary>
    /// The copy waits inactive, and a poolable component gets a reference to this pool so that it
    /// can return itself.
    /// </summary>
    private GameObject MakeOne()
    {
        var go = _make(Template, Parent);
        go.SetActive(false);
        var p = go.GetComponent<IPooleable>();
        if (p != null) p.Pool = this;
        return go;
    }

    /// <summary>
    /// Resets on the way out, new copies included, but leaves the active state alone: the caller
    /// switches the object on.
    /// </summary>
    public GameObject Get()
    {
        var go = _free.Count > 0 ? _free.Pop() : MakeOne();
        go.GetComponent<IPooleable>()?.Reset();
        inUse.Add(go);
        return go;
    }

    /// <summary>
    /// Both collections are updated before OnFree is raised, so handlers see the object as already
    /// free.
    /// </summary>
    public void Free(GameObject go)
    {
        inUse.Remove(go);
        _free.Push(go);
        OnFree?.Invoke(go);
    }

    public void Reset()
    {
        // Walks a copy because Free removes from inUse during the loop.
        foreach (var go in inUse.ToArray())
        {
            go.SetActive(false);
            go.GetComponent<IPooleable>()?.Reset();
            Free(go);
        }
    }
}
