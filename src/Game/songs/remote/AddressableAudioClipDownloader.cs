/*
 * Fetches a song's audio clip from the content store in a coroutine on the caller's host.
 * `GetAudioClip` checks its arguments and starts `Download`, which queries the size, downloads the
 * files and loads the clip, waiting on each handle in turn. A failed step reports false with a
 * text and ends the coroutine, so the later steps never start. Progress comes from the handle
 * being polled, not from a total over the steps, so it can drop back when the download begins.
 */
using System.Collections;
using ZV.Platform.Content;

namespace ZV.Game.Songs;

/// <summary>
/// A catalog song's audio from the store: the same three steps as <see cref="AddressableDownloader"/>, with the
/// song marked downloaded as soon as its files are in the cache, and failures reported as text.
/// </summary>
public class AddressableAudioClipDownloader
{
    /// <summary>
    /// Serves both as the error text given to the callback and as the start of the log line.
    /// </summary>
    public const string NullClip = "Null Clip!";

    /// <summary>
    /// A null host, track or `onDownloaded` throws here, before any coroutine starts; failed store
    /// operations are answered through `onDownloaded` instead. `onProgress` may be null.
    /// </summary>
    public static void GetAudioClip(Component host, PlaylistTrackData track, Action<float>? onProgress,
        Action<bool, AudioClip?, PlaylistTrackData?, string> onDownloaded)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(onDownloaded);
        host.StartCoroutine(Download(host, track, onProgress, onDownloaded));
    }

    /// <summary>
    /// Only a missing exception or a null message selects the fallback; an empty message is passed
    /// on as it is.
    /// </summary>
    private static string Message(ContentHandle h, string fallback) => h.OperationException?.Message ?? fallback;

    private static IEnumerator Download(Component host, PlaylistTrackData track, Action<float>? onProgress,
        Action<bool, AudioClip?, PlaylistTrackData?, string> onDownloaded)
    {
        var key = track.TrackListInfo.trackData.GetFileSystemPath();
        var store = RemoteContent.Store(host.World);
        if (store == null)
        {
            onDownloaded(false, null, track, "No content store");
            yield break;
        }
        var size = store.GetDownloadSizeAsync(key);
        while (!size.IsDone)
        {
            onProgress?.Invoke(size.PercentComplete);
            yield return null;
        }
        store.Release(size);
        if (size.Status != ContentStatus.Succeeded)
        {
            Debug.LogError(size.OperationException?.ToString() ?? "Download size of " + key + " unknown");
            onDownloaded(false, null, track, Message(size, "Unknown key " + key));
            yield break;
        }

        var download = store.DownloadDependenciesAsync(key);
        while (!download.IsDone)
        {
            onProgress?.Invoke(download.PercentComplete);
            yield return null;
        }
        if (download.Status != ContentStatus.Succeeded)
        {
            Debug.LogError(download.OperationException?.ToString() ?? "Download of " + key + " failed");
            store.Release(download);
            onDownloaded(false, null, track, Message(download, "Download failed"));
            yield break;
        }
        // Stays true when the load below fails or yields no usable clip, as nothing here resets
        // it.
        track.TrackListInfo.trackData.OggDownloaded = true;

        var load = store.LoadAssetAsync<AudioClip>(key);
        while (!load.IsDone)
        {
            // Reads the finished download's handle, so that handle must not be released until this
            // loop has ended.
            onProgress?.Invoke(download.PercentComplete);
            yield return null;
        }
        store.Release(download);
        if (load.Status != ContentStatus.Succeeded)
        {
            Debug.LogError(load.OperationException?.ToString() ?? "Load of " + key + " failed");
            store.Release(load);
            onDownloaded(false, null, track, Message(load, "Load failed"));
            yield break;
        }
        // A clip without a sample is no song: the same as no clip at all.
        if (load.Result is not { Samples: > 0 } clip)
        {
            Debug.LogError(NullClip + " " + key);
            onDownloaded(false, null, track, NullClip);
            yield break;
        }
        onDownloaded(true, clip, track, "");
    }
}
