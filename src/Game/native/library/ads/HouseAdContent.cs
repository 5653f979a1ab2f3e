/*
 * Gathers what the house ads show in one pass: Load finds the resource folder, copies titled
 * tracks from the song database into Songs, then collects skin previews, banner and logo. Without
 * that folder, or after a read error, the caller still gets an object with whatever was gathered
 * until then.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Native.Library.Ads;

/// <summary>What the desktop network advertises: the game's own catalog songs, with the skin art and the banner picture.</summary>
public sealed class HouseAdContent
{
    public sealed record Song(string Title, string Style, string Duration);

    public static readonly Song Fallback = new("Zarvex Stage", "Rhythm", "");

    public List<Song> Songs { get; } = new();
    public List<Sprite> Art { get; } = new();
    public Sprite? BannerPicture { get; set; }
    public Sprite? Logo { get; set; }

    /// <summary>Reads the built-in catalog and art; missing files leave the lists short, never fail.</summary>
    public static HouseAdContent Load(Log? log = null)
    {
        var c = new HouseAdContent();
        try
        {
            var root = GameSkinLoader.FindResources();
            if (root != null)
            {
                var db = SongDataBase.Load(Path.Combine(root, SongDataBase.ResourcePath), log);
                foreach (var t in db.Tracks)
                    if (t?.trackData != null && !string.IsNullOrWhiteSpace(t.trackData.TrackName))
                        c.Songs.Add(new Song(t.trackData.TrackName, t.trackData.Style ?? "", t.trackData.DurationString ?? ""));
                // A skin without a preview is skipped, so a position in Art need not match the
                // same position in SkinNames.
                foreach (var skin in GameSkinLoader.SkinNames)
                    if (GameSkinLoader.Resource(skin + "/preview", root, log) is { } s) c.Art.Add(s);
                c.BannerPicture = GameSkinLoader.Resource("banner/Banner", root, log);
                c.Logo = GameSkinLoader.Resource("ui/logo", root, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error("House ads: the catalog could not be read: " + e.Message);
        }
        // Runs after a failed read too, so callers can take Songs[0] without checking for an empty
        // list.
        if (c.Songs.Count == 0) c.Songs.Add(Fallback);
        return c;
    }
}
