namespace ZV.Game.Songs;

/// <summary>The song to offer after one is played: the next in the list that can be played now.</summary>
public static class NextSong
{
    /// <summary>
    /// The first song after <paramref name="current"/> in <paramref name="list"/> (wrapping round) that is unlocked
    /// and downloaded; the current one when no other is; null for an empty list.
    /// </summary>
    public static PlaylistTrackData? After(IReadOnlyList<PlaylistTrackData> list, string? current)
    {
        if (list.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Code == current) { at = i; break; }
        for (int n = 1; n <= list.Count; n++)
        {
            var t = list[(at + n + list.Count) % list.Count];
            if (t.IsUnlocked && t.TrackListInfo.trackData.DataDownloaded) return t;
        }
        return null;
    }
}
