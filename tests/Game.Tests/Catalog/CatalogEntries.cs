/*
 * Builds catalog entries and a local song list for the catalog tests.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;

namespace ZV.Game.Tests.Catalog;

/// <summary>A local song list handed to the catalog as is.</summary>
internal sealed class ListSource : ILocalSongDataBase
{
    /// <summary>
    /// Copies the array into a list, so a test can add songs to Tracks later and reload.
    /// </summary>
    public ListSource(params TrackListInfo[] tracks) => Tracks = tracks.ToList();
    public List<TrackListInfo> Tracks { get; }
}

internal static class Entries
{
    public static TrackListInfo Catalog(string code, int price = 0, string? name = null) => new()
    {
        internalCode = code,
        price = price,
        trackData = new TrackData { Code = code, Song = code, TrackName = name ?? code, toDownload = true },
    };

    public static TrackListInfo Local(string code, string path) => new()
    {
        internalCode = code,
        fileName = path,
        trackData = TrackData.CreateLocalTrack(new LocalSongSaveData { code = code, path = path, name = code }),
    };
}
