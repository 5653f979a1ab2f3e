using System.Collections;

namespace ZV.Game.Songs;

/// <summary>
/// Loads an own song's audio: the native bridge copies the file into the data folder, then an audio-clip
/// request reads the copy. One copy at a time: a new request stops the one under way, whose callback is then
/// never called.
/// </summary>
public class FileSystemAudioClipLoader
{
    public const string CopyTaskName = "CopySongFromFileSystem";
    public const float RequestTimeoutSeconds = 30f;
    public const string ClipIsNull = "Clip is null";

    protected INativeBridge m_nativeBridge = null!;

    private AsyncProcessor? _host;
    private Coroutine? _copyTask;
    private AudioClipRequest? _request;

    public void Construct(INativeBridge nativeBridge) => m_nativeBridge = nativeBridge;

    /// <summary>Whether a copy task is still under way.</summary>
    public bool IsLoading => _copyTask is { IsDone: false };

    /// <summary>
    /// Starts the copy task on <paramref name="host"/>. <paramref name="onProgress"/> is not reported to.
    /// <paramref name="onLoaded"/> gets (success, clip, song, error text); failures pass no clip and no song.
    /// </summary>
    public void GetAudioClip(AsyncProcessor host, PlaylistTrackData track, Action<float>? onProgress,
        Action<bool, AudioClip?, PlaylistTrackData?, string> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onLoaded);
        StopCopy();
        _host = host;
        _copyTask = host.StartCoroutine(CopySongFromFileSystem(track, onLoaded));
    }

    private void StopCopy()
    {
        if (_copyTask != null && _host.Exists() && !_copyTask.IsDone) _host!.StopCoroutine(_copyTask);
        _copyTask = null;
        _request?.Dispose();
        _request = null;
    }

    private IEnumerator CopySongFromFileSystem(PlaylistTrackData track, Action<bool, AudioClip?, PlaylistTrackData?, string> onLoaded)
    {
        string localPath;
        try
        {
            var uri = track.TrackListInfo.trackData.GetFileSystemPath();
            localPath = m_nativeBridge.CopyMp3ToPersistentDataPath(uri);
        }
        catch (Exception e)
        {
            // A copy that throws must still answer the caller, or the song list would wait for ever.
            var text = "The song could not be copied: " + e.Message;
            Debug.LogError(text);
            Finish();
            onLoaded(false, null, null, text);
            yield break;
        }
        var loadPath = "file://" + localPath;
        Debug.Log("path: " + loadPath);

        var request = AudioClipRequest.Get(loadPath);
        request.Timeout = RequestTimeoutSeconds;
        _request = request;
        request.SendWebRequest();
        yield return request;

        try
        {
            if (request.Result != AudioClipRequestResult.Success)
            {
                var error = request.Error ?? "Unknown error";
                Debug.LogError(error);
                Finish();
                onLoaded(false, null, null, error);
                yield break;
            }
            var clip = request.Clip;
            if (clip != null) Debug.Log("Song decoder: " + DecoderText(clip) + " for " + localPath);
            Finish();
            if (clip != null && clip.Samples != 0) onLoaded(true, clip, track, "");
            else onLoaded(false, null, null, ClipIsNull);
        }
        finally
        {
            request.Dispose();
            if (ReferenceEquals(_request, request)) _request = null;
        }
    }

    private void Finish() => _copyTask = null;

    /// <summary>Which decoder plays a clip, for the log ("FFmpeg flac", "NLayer", ...).</summary>
    public static string DecoderText(AudioClip clip) => clip.Decoder.Length > 0 ? clip.Decoder : clip.SourceFormat.ToString();
}
