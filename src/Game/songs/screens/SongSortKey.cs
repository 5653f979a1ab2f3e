namespace ZV.Game.Songs;

/// <summary>The orders the own-song list can be sorted in; the list starts in the order songs were found.</summary>
public enum SongSortKey { Title, Artist, Duration, DateAdded, BestScore }
