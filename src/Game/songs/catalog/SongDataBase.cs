using System.Text.Json;

namespace ZV.Game.Songs;

/// <summary>The built-in catalog, shipped as a JSON asset among the resources.</summary>
public class SongDataBase : ISongDataBase
{
    /// <summary>Resource path of the built-in catalog asset.</summary>
    public const string ResourcePath = "catalog/SongDataBase.json";

    public List<TrackListInfo> m_tracks = new();

    [System.Text.Json.Serialization.JsonIgnore] public List<TrackListInfo> Tracks => m_tracks;

    /// <summary>Reads the asset text. Entries without a code are dropped with an error line; a broken file gives an empty catalog.</summary>
    public static SongDataBase FromJson(string json, Log? log = null)
    {
        SongDataBase db;
        try
        {
            db = JsonUtil.FromJson<SongDataBase>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Report(log, "SongDataBase unreadable: " + e.Message);
            return new SongDataBase();
        }
        db.m_tracks ??= new List<TrackListInfo>();
        var kept = new List<TrackListInfo>(db.m_tracks.Count);
        foreach (var t in db.m_tracks)
        {
            if (t == null || string.IsNullOrEmpty(t.internalCode))
            {
                Report(log, "SongDataBase entry without a code skipped");
                continue;
            }
            t.trackData ??= new TrackData { Code = t.internalCode };
            t.fileName ??= "";
            // A null text in the file would reach the menus and the song loader; read it as empty.
            var d = t.trackData;
            d.Code ??= t.internalCode;
            d.TrackName ??= "";
            d.Song ??= "";
            d.DurationString ??= "";
            d.Mode ??= "";
            d.Style ??= "";
            kept.Add(t);
        }
        db.m_tracks = kept;
        return db;
    }

    public static SongDataBase Load(string path, Log? log = null)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, 16L << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, "SongDataBase not found: " + path + " (" + e.Message + ")");
            return new SongDataBase();
        }
        return FromJson(text, log);
    }

    public string ToJson() => JsonUtil.ToJson(this, indented: true);

    private static void Report(Log? log, string text)
    {
        if (log != null) log.Error(text);
        else Debug.LogError(text);
    }
}
