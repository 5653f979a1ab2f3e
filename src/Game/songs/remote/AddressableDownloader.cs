/*
 * Downloads one key from the content store and then loads it, as a typed asset or as a scene. Both
 * public methods start `CheckDownloadSize` on the host and wrap the caller's callback so that it
 * receives the handle's result cast to the wanted type. When the size query succeeds, that
 * coroutine starts `DownloadFile` as a second one, which downloads, loads and answers. The
 * callback runs from within these coroutines, and null stands for failure.
 */
using System.Collections;
using ZV.Platform.Content;

namespace ZV.Game.Songs;

/// <summary>
/// Download-then-load of one key with progress, run as timed tasks on a host: charts, and scenes kept in the
/// store. The size query only proves the key is known; a failure at any step answers none, once.
/// </summary>
public class AddressableDownloader
{
    /// <summary>
    /// The `as` cast means an asset that loads but is not a `T` also arrives as null, with no error
    /// logged for the mismatch.
    /// </summary>
    public static void DownloadAndLoad<T>(Component host, string path, Action<float>? onProgress, Action<T?> onLoaded) where T : class
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onLoaded);
        host.StartCoroutine(CheckDownloadSize(host, path, onProgress, h => onLoaded(h?.Result as T), scene: false));
    }

    /// <summary>The scene variant: delivers the loaded scene, or null.</summary>
    public static void DownloadAndLoadScene(Component host, string path, Action<float>? onProgress, Action<Scene?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onLoaded);
        host.StartCoroutine(CheckDownloadSize(host, path, onProgress, h => onLoaded(h?.Result as Scene), scene: true));
    }

    /// <summary>
    /// The `scene` flag is only carried through to `DownloadFile`, where it picks the load call.
    /// </summary>
    private static IEnumerator CheckDownloadSize(Component host, string path, Action<float>? onProgress, Action<ContentHandle?> onLoaded, bool scene)
    {
        var store = RemoteContent.Store(host.World);
        if (store == null)
        {
            Debug.LogError("No content store to load " + path + " from");
            onLoaded(null);
            yield break;
        }
        var size = store.GetDownloadSizeAsync(path);
        while (!size.IsDone)
        {
            onProgress?.Invoke(size.PercentComplete);
            yield return null;
        }
        // The status is copied and the exception logged before the release, so the handle is not
        // read afterwards.
        var failed = size.Status != ContentStatus.Succeeded;
        if (failed) Debug.LogError(size.OperationException?.ToString() ?? "Download size of " + path + " unknown");
        store.Release(size);
        if (failed)
        {
            onLoaded(null);
            yield break;
        }
        host.StartCoroutine(DownloadFile(store, path, onProgress, onLoaded, scene));
    }

    private static IEnumerator DownloadFile(ContentStore store, string path, Action<float>? onProgress, Action<ContentHandle?> onLoaded, bool scene)
    {
        var download = store.DownloadDependenciesAsync(path);
        while (!download.IsDone)
        {
            onProgress?.Invoke(download.PercentComplete);
            yield return null;
        }
        if (download.Status != ContentStatus.Succeeded)
        {
            Debug.LogError(download.OperationException?.ToString() ?? "Download of " + path + " failed");
            onLoaded(null);
            store.Release(download);
            yield break;
        }
        // Scenes have their own load call; other content is requested as `object`, and the cast to
        // the caller's type happens in the callback wrapper.
        ContentHandle load = scene ? store.LoadSceneAsync(path) : store.LoadAssetAsync<object>(path);
        while (!load.IsDone)
        {
            // Progress still comes from the completed download, which is why its handle is kept
            // through the load.
            onProgress?.Invoke(download.PercentComplete);
            yield return null;
        }
        // The handle itself is passed on, and the wrapper reads its `Result` during this call.
        if (load.Status == ContentStatus.Succeeded && load.Result != null) onLoaded(load);
        else if (load.Status == ContentStatus.Succeeded)
        {
            Debug.LogError(load.OperationException?.ToString() ?? path + " loaded without a result");
            onLoaded(null);
        }
        else
        {
            Debug.LogError(load.OperationException?.ToString() ?? "Load of " + path + " failed");
            store.Release(load);
            onLoaded(null);
        }
        // The three load outcomes above all reach this line, so the download handle is released
        // after the answer whether or not the load succeeded.
        store.Release(download);
    }
}
