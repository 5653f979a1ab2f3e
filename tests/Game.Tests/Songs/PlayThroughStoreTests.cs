/*
 * Runs the play command end to end against a small content store built in a temporary folder.
 * Store copies one song's hard chart and audio there and then writes the catalog, which holds the
 * hashes that downloads are checked against. One test serves that folder over loopback HTTP and
 * inspects the cache, while the other alters the chart after the catalog exists and expects a
 * refusal.
 */
using ZV.Game.Gameplay;
using ZV.Game.Tests.Catalog;

namespace ZV.Game.Tests.Songs;

[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public class PlayThroughStoreTests : IDisposable
{
    /// <summary>
    /// A random suffix gives each test instance its own folder, so runs cannot see each other's
    /// store or cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-playstore-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not turn a
        // finished test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Store()
    {
        var store = Path.Combine(_dir, "store");
        Directory.CreateDirectory(Path.Combine(store, "s01"));
        File.Copy(Path.Combine(Repo.Content, "s01", "HardDifficulty.asset"), Path.Combine(store, "s01", "HardDifficulty.asset"));
        File.Copy(Path.Combine(Repo.Content, "s01.ogg"), Path.Combine(store, "s01.ogg"));
        // Must come after the copies, since the catalog describes the files as they are at this
        // moment.
        StoreCatalog.WriteFor(store);
        return store;
    }

    [Fact]
    public void A_song_code_played_headless_downloads_from_a_loopback_store_and_caches_its_files()
    {
        using var server = new LoopbackContentServer(Store());
        var data = Path.Combine(_dir, "data");
        var (o, e) = (new StringWriter(), new StringWriter());
        var rc = PlayCommand.RunHeadless(["play", "s01", "--headless", "--autoplay", "--difficulty", "2", "--content", server.Url, "--data-dir", data], o, e);
        Assert.True(rc == 0, e.ToString());
        Assert.StartsWith("WIN", o.ToString());
        Assert.True(File.Exists(Path.Combine(data, "content-cache", "files", "s01", "HardDifficulty.asset")));
        Assert.True(File.Exists(Path.Combine(data, "content-cache", "files", "s01.ogg")));
        // One request for the chart in the whole run shows that it is not fetched a second time
        // after being cached.
        Assert.Equal(1, server.CountRequests("/s01/HardDifficulty.asset"));
    }

    [Fact]
    public void A_chart_whose_hash_does_not_match_the_catalog_is_refused_not_played()
    {
        var store = Store();
        var chart = Path.Combine(store, "s01", "HardDifficulty.asset");
        // The edit keeps the file length the same, so a size comparison could not notice it; only
        // the hash differs.
        File.WriteAllText(chart, File.ReadAllText(chart).Replace("\"id\": 1, \"stringPos\": 2", "\"id\": 1, \"stringPos\": 1"));
        var (o, e) = (new StringWriter(), new StringWriter());
        var rc = PlayCommand.RunHeadless(["play", "s01", "--headless", "--autoplay", "--difficulty", "2", "--content", store, "--data-dir", Path.Combine(_dir, "data")], o, e);
        Assert.Equal(1, rc);
        Assert.Contains("does not match the catalog's hash", e.ToString());
        Assert.DoesNotContain("WIN", o.ToString());
    }
}
