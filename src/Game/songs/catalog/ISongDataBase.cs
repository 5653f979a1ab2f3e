namespace ZV.Game.Songs;

/// <summary>A source of catalog entries.</summary>
public interface ISongDataBase
{
    List<TrackListInfo> Tracks { get; }
}

/// <summary>The source of the player's own songs, kept apart so the playlist can reload it after a device search.</summary>
public interface ILocalSongDataBase : ISongDataBase
{
}
