namespace ZV.Game.Songs;

/// <summary>A catalog or own song paired with its saved progress (filled in by the catalog work).</summary>
public class PlaylistTrackData
{
}
