using ZV.Platform.Content;

namespace ZV.Game.Songs;

/// <summary>
/// Content loaded for scenes: preloads a scene's listed keys before the scene is created, serves requests from
/// the scene's components, and drops everything of a scene when it is unloaded. Items are kept in order of
/// first request and never removed, only unloaded.
/// </summary>
public class AddressableLoaderController : Component
{
    /// <summary>Called with a scene's name once every item of that scene has loaded.</summary>
    public Action<string>? onSceneDependenciesLoaded;
    public SceneDependencyTable? m_SceneDependences;
    private readonly List<AddressableObject> m_objects = new();

    /// <summary>The current language code for "{lang}" in keys; null leaves such keys unchanged.</summary>
    public Func<string?>? CurrentLanguage;

    public IReadOnlyList<AddressableObject> Objects => m_objects;

    public void LoadSceneAddressableItems(string scene)
    {
        var entry = (m_SceneDependences ?? throw new InvalidOperationException("Scene not found in config: " + scene)).Find(scene);
        if (entry.m_paths is { Count: > 0 } paths)
        {
            foreach (var key in paths.ToList()) AddToLoadList(key, scene);
        }
        else onSceneDependenciesLoaded?.Invoke(scene);
    }

    /// <summary>One item for a scene; an asset of another type than <typeparamref name="T"/> arrives as null.</summary>
    public void GetAddressableAsync<T>(string key, string scene, Action<T?> callback) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var item = Find(key, scene);
        if (item is { IsLoaded: true })
        {
            callback(item.Obj as T);
            return;
        }
        item = AddToLoadList(key, scene);
        item.AddCallback(o => callback(o.Obj as T));
    }

    public void UnloadAddressableItems(string scene)
    {
        foreach (var item in m_objects)
            if (item.Scene == scene) item.Unload();
    }

    private AddressableObject? Find(string key, string scene) =>
        m_objects.FirstOrDefault(o => string.Equals(o.Key, key, StringComparison.Ordinal) && string.Equals(o.Scene, scene, StringComparison.Ordinal));

    private AddressableObject AddToLoadList(string key, string scene)
    {
        var item = Find(key, scene);
        if (item == null)
        {
            item = new AddressableObject(World, key, scene, AddressableObject.GetFinalKey(key, CurrentLanguage?.Invoke()));
            m_objects.Add(item);
        }
        item.AddCallback(OnAddressableLoaded);
        item.Load();
        return item;
    }

    private void OnAddressableLoaded(AddressableObject item)
    {
        foreach (var o in m_objects)
            if (o.Scene == item.Scene && !o.IsLoaded) return;
        onSceneDependenciesLoaded?.Invoke(item.Scene);
    }

    /// <summary>One requested content item of a scene.</summary>
    public sealed class AddressableObject
    {
        private readonly World _world;
        private Action<AddressableObject>? m_callbackLoaded;
        private ContentHandle<object>? m_handle;
        private readonly string m_finalKey;
        private object? _obj;

        internal AddressableObject(World world, string key, string scene, string finalKey)
        {
            _world = world;
            Key = key;
            Scene = scene;
            m_finalKey = finalKey;
        }

        public string Key { get; }
        public string Scene { get; }
        public bool IsLoaded { get; private set; }
        public string FinalKey => m_finalKey;
        /// <summary>The loaded asset, or null while not loaded.</summary>
        public object? Obj => IsLoaded ? _obj : null;

        /// <summary>
        /// The key as the store knows it: the variant prefix added unless already there, and "{lang}" replaced by
        /// the current language code when one is set.
        /// </summary>
        public static string GetFinalKey(string key, string? language = null)
        {
            var prefix = ZVVersion.GetPrefix();
            var full = key.Contains(prefix, StringComparison.Ordinal) ? key : prefix + key;
            return language != null && full.Contains("{lang}", StringComparison.Ordinal) ? full.Replace("{lang}", language, StringComparison.Ordinal) : full;
        }

        public void AddCallback(Action<AddressableObject> callback) => m_callbackLoaded += callback;
        public void RemoveCallback(Action<AddressableObject> callback) => m_callbackLoaded -= callback;

        public void Load()
        {
            if (IsLoaded) return;
            var store = RemoteContent.Store(_world);
            if (store == null)
            {
                _world.Log.Error("Error loading asset: " + Key);
                return;
            }
            // A load already under way does not stop a new one; each completion serves the callbacks then waiting.
            var handle = store.LoadAssetAsync<object>(m_finalKey);
            m_handle = handle;
            handle.Completed += OnLoadCompleted;
        }

        private void OnLoadCompleted(ContentHandle h)
        {
            if (h.Status != ContentStatus.Succeeded)
            {
                _world.Log.Error("Error loading asset: " + Key);
                return;
            }
            _obj = h.Result;
            IsLoaded = true;
            m_callbackLoaded?.Invoke(this);
        }

        public void Unload()
        {
            RemoteContent.Store(_world)?.Release(m_handle);
            m_handle = null;
            _obj = null;
            m_callbackLoaded = null;
            IsLoaded = false;
        }
    }
}
