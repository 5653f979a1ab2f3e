/*
 * Describes one song, works out where its audio and charts are found, and tells whether its data
 * is on the device. Catalog entries are filled from JSON, while CreateLocalTrack builds a record
 * from a saved own song. The download flag is kept in the stored settings under a key made from
 * Code, so changing Code loses sight of an earlier flag.
 */
using System.Text.Json.Serialization;

namespace ZV.Game.Songs;

/// <summary>One song record: authored in the catalog for built-in songs, created at run time for own songs.</summary>
public class TrackData
{
    public const string DownloadedSuffix = "_downloaded";
    public const string ContentUriScheme = "content://";

    public string Code = "";
    public string TrackName = "";
    public string Song = "";
    public float Duration;
    public string DurationString = "";
    public string Mode = "";
    public string Style = "";
    public bool Deleted;
    public bool jsonDowloaded = true;
    public bool toDownload;
    public bool isFromPhone;
    public bool isUri;

    /// <summary>Settings that hold the download flag; the running world's when not set (tests and tools set it).</summary>
    [JsonIgnore] public StoredSettings? Settings;

    /// <summary>
    /// Looked up on each use, so a record made before the world exists can still find its settings
    /// later.
    /// </summary>
    private StoredSettings? FlagStore => Settings ?? ZV.Platform.Engine.CurrentOrNull?.Settings;

    /// <summary>Remote content key of a chart: song + "/" + difficulty name + ".asset".</summary>
    public static string GetDifficultySOLevelPath(string song, int difficultyIndex) =>
        song + "/" + Configurator.GetDifficultyName(difficultyIndex) + ".asset";

    public string GetDifficultySOLevelPath(int difficultyIndex) => GetDifficultySOLevelPath(Song, difficultyIndex);

    public static string GetFileSystemPath(bool isFromPhone, bool isUri, string song)
    {
        if (!isFromPhone) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.ogg", song);
        return isUri ? song : "file://" + song;
    }

    public string GetFileSystemPath() => GetFileSystemPath(isFromPhone, isUri, Song);

    [JsonIgnore]
    public bool OggDownloaded
    {
        get
        {
            if (!toDownload) return true;
            // Without a store the comparison is null == 1, which is false, so the song counts as
            // not downloaded.
            return FlagStore?.GetInt(Code + DownloadedSuffix, 0) == 1;
        }
        set
        {
            // Nothing is stored for a song that needs no download, since the getter answers true
            // for it anyway.
            if (!toDownload) return;
            var store = FlagStore;
            if (store == null)
            {
                Debug.LogError("No stored settings to keep the download flag of " + Code);
                return;
            }
            store.SetInt(Code + DownloadedSuffix, value ? 1 : 0);
            store.Save();
        }
    }

    [JsonIgnore] public bool DataDownloaded => jsonDowloaded && OggDownloaded;

    public static TrackData CreateLocalTrack(LocalSongSaveData localSongData)
    {
        ArgumentNullException.ThrowIfNull(localSongData);
        var path = localSongData.path ?? "";
        return new TrackData
        {
            Code = localSongData.code ?? "",
            TrackName = localSongData.name ?? "",
            Song = path,
            Duration = localSongData.duration,
            Style = localSongData.style ?? "",
            isFromPhone = true,
            isUri = path.StartsWith(ContentUriScheme, StringComparison.Ordinal),
            jsonDowloaded = true,
            toDownload = false,
        };
    }
}
