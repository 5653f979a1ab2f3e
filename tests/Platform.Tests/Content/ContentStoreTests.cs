/*
 * Exercises ContentStore from end to end against a throwaway folder tree: fetching by http or from
 * a file address, checking size and hash against the catalog, caching, resuming and working
 * offline. StoreFixture builds the store folder and its catalog, and LoopbackContentServer serves
 * that folder, records requests and injects faults per path. Tests with a HeadlessHost start
 * operations that return handles and let the host run until these are done; the others block on
 * FetchAsync or GetCatalogAsync tasks. The cache folder outlives a store, so a second store on the
 * same fixture plays the part of the next run.
 */
using System.Security.Cryptography;
using System.Text;
using ZV.Platform.Audio;
using ZV.Platform.Content;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Content;

/// <summary>A small store in a temporary folder: a copy of the shipped s01 files plus a few made here.</summary>
internal sealed class StoreFixture : IDisposable
{
    /// <summary>
    /// Extra files are written after the built-in ones and listed in the same catalog. An extra
    /// with a built-in key would overwrite that file yet leave two catalog entries for the key, so
    /// use new names.
    /// </summary>
    public StoreFixture(params (string key, byte[] data)[] extra)
    {
        // The random suffix keeps the folders of tests running side by side apart.
        Dir = Path.Combine(Path.GetTempPath(), "zv-store-" + Guid.NewGuid().ToString("N")[..10]);
        StoreDir = Path.Combine(Dir, "store");
        Directory.CreateDirectory(StoreDir);
        var content = RepoContent();
        var files = new List<(string, byte[])>
        {
            ("s01.ogg", File.ReadAllBytes(Path.Combine(content, "s01.ogg"))),
            ("s01/EasyDifficulty.asset", File.ReadAllBytes(Path.Combine(content, "s01", "EasyDifficulty.asset"))),
            ("big.bin", RandomBytes(300_000)),
            ("empty.txt", Array.Empty<byte>()),
        };
        files.AddRange(extra);
        foreach (var (key, data) in files) Put(key, data);
        WriteCatalog(files.Select(f => Entry(f.Item1, f.Item2)).ToArray());
    }

    public string Dir { get; }
    public string StoreDir { get; }
    /// <summary>
    /// Lies under the same data folder that Open gives the host. The fixture doesn't create it, so
    /// a test that plants something in the cache has to make the folder first.
    /// </summary>
    public string CacheDir => Path.Combine(Dir, "data", "content-cache");

    public void Put(string key, byte[] data)
    {
        var p = Path.Combine(StoreDir, key);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    /// <summary>
    /// Pastes key and deps into the JSON without escaping: deps is raw JSON, already quoted, such
    /// as "dep/b.bin" with its quotes. Size and hash come from the bytes passed in, not from the
    /// file on disk, so editing the file afterwards makes the two disagree.
    /// </summary>
    public static string Entry(string key, byte[] data, string deps = "") =>
        $"{{\"key\":\"{key}\",\"size\":{data.Length},\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(data))}\"{(deps.Length > 0 ? ",\"deps\":[" + deps + "]" : "")}}}";

    /// <summary>
    /// Replaces the whole catalog, so a test that calls it again must list every key it still
    /// needs, including the built-in ones.
    /// </summary>
    public void WriteCatalog(params string[] entries) =>
        File.WriteAllText(Path.Combine(StoreDir, "catalog.json"), "{\"format\":\"zvcontent/1\",\"keys\":[" + string.Join(",", entries) + "]}");

    public string Cached(string key) => Path.Combine(CacheDir, "files", key);

    /// <summary>
    /// Seeded with the length, so the same n gives the same bytes each time, and two files of equal
    /// length would be identical.
    /// </summary>
    public static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    public static string RepoContent() => RepoTree.Content;

    public void Dispose()
    {
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing a test that has already passed. Other exceptions still come through.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class ContentStoreTests
{
    /// <summary>
    /// The store works through the host's world, so its operations are waited for by way of that
    /// host. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, ContentStore store) Open(StoreFixture f, string root, float timeout = 5)
    {
        var host = new HeadlessHost(Path.Combine(f.Dir, "data"));
        var store = new ContentStore(host.World, new ContentStoreOptions { RootUrl = root, CacheDirectory = f.CacheDir, TimeoutSeconds = timeout });
        return (host, store);
    }

    /// <summary>
    /// Only an operation that doesn't finish fails here. A handle that ended in failure is returned
    /// like a successful one, so callers check Status or OperationException themselves.
    /// </summary>
    private static T Wait<T>(HeadlessHost host, T h) where T : ContentHandle
    {
        Assert.True(host.WaitFor(() => h.IsDone, 20, 0.01f), "operation did not finish: " + h);
        return h;
    }

    [Fact]
    public void Http_download_reports_rising_progress_verifies_and_is_cached_for_the_next_run()
    {
        using var f = new StoreFixture();
        using var server = new LoopbackContentServer(f.StoreDir);
        var (host, store) = Open(f, server.Url);
        using (host)
        {
            Assert.Equal(new FileInfo(Path.Combine(f.StoreDir, "s01.ogg")).Length, Wait(host, store.GetDownloadSizeAsync("s01.ogg")).Result);
            var h = store.DownloadDependenciesAsync("s01.ogg");
            var seen = new List<float>();
            // Progress is sampled inside the wait condition, once per check, and the finer step
            // than in Wait gives more samples. The value is taken before IsDone is tested, so the
            // last sample belongs to the finished operation.
            Assert.True(host.WaitFor(() => { seen.Add(h.PercentComplete); return h.IsDone; }, 20, 0.001f));
            Assert.Equal(ContentStatus.Succeeded, h.Status);
            Assert.Equal(1f, h.PercentComplete);
            // Equal to its own sorted copy means that progress never fell. Repeated values are
            // allowed.
            Assert.Equal(seen.OrderBy(x => x), seen);
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.StoreDir, "s01.ogg")), File.ReadAllBytes(f.Cached("s01.ogg")));
            // The body is collected in a .part file first, and none may remain once the download
            // has succeeded.
            Assert.Empty(Directory.GetFiles(f.CacheDir, "*.part", SearchOption.AllDirectories));
            var clip = Wait(host, store.LoadAssetAsync<AudioClip>("s01.ogg"));
            Assert.True(clip.Result!.Length > 10);
        }
        // Taken after the first run has ended. The comparison at the end counts requests for this
        // one path, so the second run may still ask for the catalog.
        int before = server.CountRequests("/s01.ogg");
        // A new run with the same cache: nothing to download, nothing requested.
        var (host2, store2) = Open(f, server.Url);
        using (host2)
        {
            Assert.Equal(0, Wait(host2, store2.GetDownloadSizeAsync("s01.ogg")).Result);
            Assert.Equal(ContentStatus.Succeeded, Wait(host2, store2.LoadAssetAsync<byte[]>("s01.ogg")).Status);
        }
        Assert.Equal(before, server.CountRequests("/s01.ogg"));
    }

    /// <summary>
    /// All but the last key are refused for their form, the last for being unlisted. The doubled
    /// slash would still reach a real file on most file systems, and the hidden name has the shape
    /// the cache uses for partial files, so neither may count as an ordinary key.
    /// </summary>
    [Theory]
    [InlineData("../x", "relative path segment")]
    [InlineData("/etc/x", "absolute key")]
    [InlineData("a\\b", "backslash")]
    [InlineData("C:x", "colon")]
    [InlineData("s01\u0001.ogg", "control character")]
    [InlineData("s01//EasyDifficulty.asset", "empty path segment")]
    [InlineData(".s01.ogg.part", "hidden name")]
    [InlineData("s99.ogg", "not in catalog")]
    public void Unsafe_or_unknown_keys_are_refused_without_a_request_for_them(string key, string reason)
    {
        using var f = new StoreFixture();
        using var server = new LoopbackContentServer(f.StoreDir);
        var (host, store) = Open(f, server.Url);
        using (host)
        {
            // The three operations are started separately, so each entry point has to refuse the
            // key by itself.
            var handles = new ContentHandle[] { store.GetDownloadSizeAsync(key), store.DownloadDependenciesAsync(key), store.LoadAssetAsync<byte[]>(key) };
            foreach (var h in handles)
            {
                Wait(host, h);
                Assert.Equal(ContentStatus.Failed, h.Status);
                Assert.Contains(reason, h.OperationException!.Message);
            }
        }
        // Fetching the catalog is allowed, since an unlisted key can't be recognised without it.
        // No other path may have been requested.
        Assert.All(server.Requests, r => Assert.Equal("/catalog.json", r.Path));
    }

    [Fact]
    public void A_catalog_listing_paths_out_of_the_cache_has_those_entries_dropped_and_writes_nothing_outside()
    {
        using var f = new StoreFixture();
        var evil = "evil"u8.ToArray();
        f.Put("x", evil);
        // Three entries have bad keys and s01.ogg has a sound key with a bad dependency. Only the
        // plain x is acceptable, and it shows that one good entry survives among refused ones.
        f.WriteCatalog(StoreFixture.Entry("../x", evil), StoreFixture.Entry("/etc/x", evil), StoreFixture.Entry("ok/../../x", evil),
            StoreFixture.Entry("s01.ogg", File.ReadAllBytes(Path.Combine(f.StoreDir, "s01.ogg")), "\"../x\""),
            StoreFixture.Entry("x", evil));
        using var server = new LoopbackContentServer(f.StoreDir);
        var (host, store) = Open(f, server.Url);
        using (host)
        {
            foreach (var key in new[] { "../x", "/etc/x", "ok/../../x" })
                Assert.Equal(ContentStatus.Failed, Wait(host, store.DownloadDependenciesAsync(key)).Status);
            // An entry naming an unsafe dependency is dropped whole, and asking for it says why.
            Assert.Contains("the catalog's entry for s01.ogg was refused: dependency '../x'", Wait(host, store.DownloadDependenciesAsync("s01.ogg")).OperationException!.Message);
            Assert.Equal(ContentStatus.Succeeded, Wait(host, store.DownloadDependenciesAsync("x")).Status);
            // The three bad keys plus s01.ogg, which is refused for its dependency.
            Assert.Equal(4, store.Catalog!.Rejected.Count);
            Assert.True(host.LogContains("Content catalog entry refused: '../x'", true));
        }
        // These are the places a climbing key could reach: "../x" taken from the cache folder is
        // data/x, and taken from the store folder it is x directly under the fixture's root.
        Assert.False(File.Exists(Path.Combine(f.Dir, "data", "x")));
        Assert.False(File.Exists(Path.Combine(f.Dir, "x")));
        Assert.DoesNotContain(server.Requests, r => r.Path != "/catalog.json" && r.Path != "/x");
    }

    [Fact]
    public void Server_faults_fail_cleanly_cache_nothing_and_a_retry_succeeds()
    {
        using var f = new StoreFixture();
        // The faults that break off partway do so after 50,000 of the 300,000 bytes, which is
        // where the resumed request below has to begin. The short timeout in the next line keeps
        // the stalled case brief.
        using var server = new LoopbackContentServer(f.StoreDir) { FaultBytes = 50_000 };
        var (host, store) = Open(f, server.Url, timeout: 0.5f);
        using (host)
        {
            // The last field tells whether the failed attempt leaves a usable beginning. A stalled
            // or cut body does, so the retry asks only for the rest; a 404 has no body to keep,
            // and a body with the wrong hash is thrown away.
            var cases = new (ServeFault fault, string message, bool resumes)[]
            {
                (ServeFault.NotFound, "404", false),
                (ServeFault.Stall, "Request timeout", true),
                (ServeFault.CutShort, "", true),
                (ServeFault.Corrupt, "does not match the catalog's hash", false),
            };
            foreach (var (fault, message, resumes) in cases)
            {
                var key = "big.bin";
                server.Faults["/" + key] = fault;
                var failed = Wait(host, store.DownloadDependenciesAsync(key));
                Assert.Equal(ContentStatus.Failed, failed.Status);
                Assert.Contains(message, failed.OperationException!.Message);
                Assert.False(File.Exists(f.Cached(key)), fault + " cached a file");
                // A bad body leaves nothing to resume from.
                if (fault == ServeFault.Corrupt) Assert.Empty(Directory.GetFiles(f.CacheDir, "*.part", SearchOption.AllDirectories));

                // The fault and the recorded requests are both cleared before the retry, so the
                // ranges collected below belong to the retry alone, and Assert.Single shows that
                // one request was enough.
                server.Faults.Clear();
                while (server.Requests.TryDequeue(out _)) { }
                var ok = Wait(host, store.DownloadDependenciesAsync(key));
                Assert.Equal(ContentStatus.Succeeded, ok.Status);
                Assert.Equal(File.ReadAllBytes(Path.Combine(f.StoreDir, key)), File.ReadAllBytes(f.Cached(key)));
                var ranges = server.Requests.Where(r => r.Path == "/" + key).Select(r => r.Range).ToList();
                if (resumes) Assert.Equal("bytes=50000-", Assert.Single(ranges));
                else Assert.Equal("", Assert.Single(ranges));
                // Each case uses the same key, so the cached file is deleted and a new store made.
                // Otherwise the next fault would find big.bin already cached and never be met.
                File.Delete(f.Cached(key));
                store = new ContentStore(host.World, new ContentStoreOptions { RootUrl = server.Url, CacheDirectory = f.CacheDir, TimeoutSeconds = 0.5f });
            }
        }
    }

    [Fact]
    public void A_redirect_is_followed_to_http_only_and_a_file_address_refused_with_a_message()
    {
        using var f = new StoreFixture();
        using var server = new LoopbackContentServer(f.StoreDir);
        server.Faults["/s01/EasyDifficulty.asset"] = ServeFault.RedirectToFile;
        server.Faults["/big.bin"] = ServeFault.Redirect;
        // Built on a Log instead of a host's world. FetchAsync then returns a task that can be
        // blocked on directly, with no host to run.
        var store = new ContentStore(new Log(), new ContentStoreOptions { RootUrl = server.Url, CacheDirectory = f.CacheDir, TimeoutSeconds = 5 });
        // The tools' and the play command's path, which let the runtime's own exception through before.
        var refused = Assert.Throws<ContentException>(() => store.FetchAsync("s01/EasyDifficulty.asset").GetAwaiter().GetResult());
        Assert.Contains("redirected to a file address, which is not followed", refused.Message);
        Assert.False(File.Exists(f.Cached("s01/EasyDifficulty.asset")));
        // The same store goes on to follow a redirect to http, so the earlier refusal has not left
        // it unusable.
        var path = store.FetchAsync("big.bin").GetAwaiter().GetResult();
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.StoreDir, "big.bin")), File.ReadAllBytes(path));
    }

    [Fact]
    public void Two_stores_on_one_cache_fetching_the_same_key_at_once_both_succeed()
    {
        using var f = new StoreFixture();
        using var server = new LoopbackContentServer(f.StoreDir) { FaultBytes = 30_000 };
        // The two fetches have to overlap for this to prove anything. If one ended before the
        // other began, the second would just find the finished file in the cache.
        server.Faults["/big.bin"] = ServeFault.Slow;
        // Two processes of the game on one data folder: separate stores, one cache folder.
        var stores = Enumerable.Range(0, 2).Select(_ =>
            new ContentStore(new Log(), new ContentStoreOptions { RootUrl = server.Url, CacheDirectory = f.CacheDir, TimeoutSeconds = 5 })).ToList();
        var fetches = stores.Select(s => Task.Run(() => s.FetchAsync("big.bin"))).ToArray();
        // The limit turns two stores waiting on each other into a failed assertion instead of a
        // hung run. A fetch that fails makes WaitAll throw instead.
        Assert.True(Task.WaitAll(fetches, TimeSpan.FromSeconds(30)), "fetches did not end");
        var expected = File.ReadAllBytes(Path.Combine(f.StoreDir, "big.bin"));
        foreach (var t in fetches) Assert.Equal(expected, File.ReadAllBytes(t.Result));
        Assert.Empty(Directory.GetFiles(f.CacheDir, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_server_that_ignores_ranges_restarts_the_body_and_still_verifies()
    {
        using var f = new StoreFixture();
        using var server = new LoopbackContentServer(f.StoreDir) { FaultBytes = 40_000 };
        var (host, store) = Open(f, server.Url);
        using (host)
        {
            // The first attempt leaves 40,000 bytes to resume from, but the second answer starts
            // again at byte 0. Appending it would give 340,000 bytes and the wrong hash, so
            // success shows that the partial file was started afresh.
            server.Faults["/big.bin"] = ServeFault.CutShort;
            Assert.Contains("cut short", Wait(host, store.DownloadDependenciesAsync("big.bin")).OperationException!.Message);
            server.Faults["/big.bin"] = ServeFault.IgnoreRange;
            Assert.Equal(ContentStatus.Succeeded, Wait(host, store.DownloadDependenciesAsync("big.bin")).Status);
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.StoreDir, "big.bin")), File.ReadAllBytes(f.Cached("big.bin")));
        }
    }

    [Fact]
    public void File_store_copies_through_the_same_checks_and_refuses_an_edited_file()
    {
        using var f = new StoreFixture();
        // Turns the folder path into a file address, so the store copies from disk and no server
        // is involved.
        var (host, store) = Open(f, new Uri(f.StoreDir).AbsoluteUri);
        using (host)
        {
            Assert.Equal(ContentStatus.Succeeded, Wait(host, store.DownloadDependenciesAsync("s01/EasyDifficulty.asset")).Status);
            Assert.True(File.Exists(f.Cached("s01/EasyDifficulty.asset")));
            Assert.Equal("", Wait(host, store.LoadAssetAsync<string>("empty.txt")).Result);

            // Same length, one byte changed: refused, nothing cached.
            var big = File.ReadAllBytes(Path.Combine(f.StoreDir, "big.bin"));
            // Flipping the lowest bit always changes the byte while the length stays 300,000, so
            // the size check can't notice it and only the hash can.
            big[10] ^= 1;
            File.WriteAllBytes(Path.Combine(f.StoreDir, "big.bin"), big);
            var h = Wait(host, store.LoadAssetAsync<byte[]>("big.bin"));
            Assert.Equal(ContentStatus.Failed, h.Status);
            Assert.Contains("hash", h.OperationException!.Message);
            Assert.False(File.Exists(f.Cached("big.bin")));
        }
    }

    [Fact]
    public void Planted_links_pipes_and_damaged_copies_in_the_cache_are_replaced_not_followed()
    {
        using var f = new StoreFixture();
        var outside = Path.Combine(f.Dir, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var files = Path.Combine(f.CacheDir, "files");
        Directory.CreateDirectory(files);
        // Each plant would do its own harm if followed. Reading /dev/zero never ends, writing
        // through the .part link would overwrite victim.txt, the linked s01 folder would put the
        // asset in the outside folder, and opening a pipe that has no other end blocks.
        File.CreateSymbolicLink(Path.Combine(files, "s01.ogg"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(files, ".big.bin.part"), victim);
        Directory.CreateSymbolicLink(Path.Combine(files, "s01"), outside);
        // mkfifo returns 0 on success. Checking it keeps a pipe that was never made from letting
        // the test pass for nothing.
        Assert.Equal(0, Mkfifo(Path.Combine(files, "empty.txt")));
        var (host, store) = Open(f, new Uri(f.StoreDir).AbsoluteUri);
        using (host)
        {
            foreach (var key in new[] { "s01.ogg", "big.bin", "s01/EasyDifficulty.asset", "empty.txt" })
                Assert.Equal(ContentStatus.Succeeded, Wait(host, store.LoadAssetAsync<byte[]>(key)).Status);
            // A cached copy damaged later is noticed by the next run and fetched again.
            var big = File.ReadAllBytes(f.Cached("big.bin"));
            // Damage of the same length again, done after the first store has used the file. It is
            // the second store below that has to find it.
            big[0] ^= 1;
            File.WriteAllBytes(f.Cached("big.bin"), big);
        }
        // The text covers the link to the file, and the folder listing covers the linked
        // directory, where a followed link would have added EasyDifficulty.asset.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(new[] { "victim.txt" }, Directory.GetFiles(outside).Select(Path.GetFileName));
        var (host2, store2) = Open(f, new Uri(f.StoreDir).AbsoluteUri);
        using (host2)
        {
            // A sound cached copy would give 0 here. The full 300,000 means that the damaged one
            // counts as not cached.
            Assert.Equal(300_000, Wait(host2, store2.GetDownloadSizeAsync("big.bin")).Result);
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.StoreDir, "big.bin")), Wait(host2, store2.LoadAssetAsync<byte[]>("big.bin")).Result);
        }
    }

    [Fact]
    public void Dependencies_download_first_and_count_in_the_size()
    {
        var a = Encoding.UTF8.GetBytes("{\"a\":1}");
        var b = StoreFixture.RandomBytes(5000);
        using var f = new StoreFixture(("dep/a.json", a), ("dep/b.bin", b), ("loop/x", a), ("loop/y", a));
        // The constructor has already listed these files without dependencies. This catalog
        // replaces that one and adds them: a.json needs b.bin, and the two loop keys need each
        // other.
        f.WriteCatalog(StoreFixture.Entry("dep/a.json", a, "\"dep/b.bin\""), StoreFixture.Entry("dep/b.bin", b),
            StoreFixture.Entry("loop/x", a, "\"loop/y\""), StoreFixture.Entry("loop/y", a, "\"loop/x\""));
        var (host, store) = Open(f, new Uri(f.StoreDir).AbsoluteUri);
        using (host)
        {
            // The size covers the key and its dependency: 7 bytes of JSON plus 5000 is 5007.
            Assert.Equal(a.Length + b.Length, Wait(host, store.GetDownloadSizeAsync("dep/a.json")).Result);
            // Asked for as a plain object, a .json key yields its text rather than bytes.
            Assert.Equal("{\"a\":1}", Wait(host, store.LoadAssetAsync<object>("dep/a.json")).Result);
            Assert.True(File.Exists(f.Cached("dep/b.bin")));
            // A cycle ends: each key once.
            Assert.Equal(ContentStatus.Succeeded, Wait(host, store.DownloadDependenciesAsync("loop/x")).Status);
        }
    }

    [Theory]
    [InlineData("-5", "bad size")]
    [InlineData("1e30", "bad size")]
    [InlineData("\"many\"", "bad size")]
    public void A_key_whose_entry_was_refused_says_why_not_that_it_is_unknown(string size, string why)
    {
        var a = StoreFixture.RandomBytes(300);
        using var f = new StoreFixture(("odd.bin", a));
        // The size goes in as raw JSON, so "many" arrives as a string and the other two as
        // numbers. The hash has the 64 hex digits of a SHA-256, which leaves the size as the only
        // reason to refuse the entry.
        f.WriteCatalog("{\"key\":\"odd.bin\",\"size\":" + size + ",\"sha256\":\"" + new string('0', 64) + "\"}");
        var store = new ContentStore(new Log(), new ContentStoreOptions { RootUrl = new Uri(f.StoreDir).AbsoluteUri, CacheDirectory = f.CacheDir });
        var e = Assert.Throws<ContentException>(() => store.FetchAsync("odd.bin").GetAwaiter().GetResult());
        Assert.Equal("the catalog's entry for odd.bin was refused: " + why, e.Message);
        // The reason is kept in the parsed catalog under the key, which lets the store tell a
        // refused entry from one that was never listed, as gone.bin is in the next line.
        Assert.Equal(why, store.GetCatalogAsync().Result.RefusalOf("odd.bin"));
        Assert.Contains("key not in catalog: gone.bin", Assert.Throws<ContentException>(() => store.FetchAsync("gone.bin").GetAwaiter().GetResult()).Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void Offline_a_catalog_copy_that_is_no_file_fails_with_a_reason_instead_of_blocking(string plant)
    {
        using var f = new StoreFixture();
        Directory.CreateDirectory(f.CacheDir);
        var copy = Path.Combine(f.CacheDir, ContentCatalog.FileName);
        // Opening a pipe for reading waits for a writer that never comes, and /dev/zero has no
        // end, so a plain read of either copy would not return.
        if (plant == "fifo") { using var p = System.Diagnostics.Process.Start("mkfifo", copy)!; p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
        else File.CreateSymbolicLink(copy, plant);
        string url;
        // The server is started only to obtain a local address and is stopped at once. The store
        // then finds nobody there and has to turn to the planted copy.
        using (var gone = new LoopbackContentServer(f.StoreDir)) url = gone.Url;
        var store = new ContentStore(new Log(), new ContentStoreOptions { RootUrl = url, CacheDirectory = f.CacheDir, TimeoutSeconds = 2 });
        var read = store.GetCatalogAsync();
        // The continuation completes normally even when the read fails, so Wait returns true
        // instead of throwing, and the failure can be inspected on the original task. False means
        // that the read is still hanging.
        Assert.True(((Task)read).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(15)), "the catalog read did not end");
        var e = Assert.IsType<ContentException>(read.Exception!.GetBaseException());
        Assert.Contains("content catalog unavailable", e.Message);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_file_store_whose_catalog_is_a_device_fails_at_once_without_reading_it(string device)
    {
        using var f = new StoreFixture();
        // The fixture's own catalog has to go first, because a link can't be created over an
        // existing file.
        var catalog = Path.Combine(f.StoreDir, ContentCatalog.FileName);
        File.Delete(catalog);
        File.CreateSymbolicLink(catalog, device);
        var store = new ContentStore(new Log(), new ContentStoreOptions { RootUrl = new Uri(f.StoreDir).AbsoluteUri, CacheDirectory = f.CacheDir });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var read = store.GetCatalogAsync();
        Assert.True(((Task)read).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(15)), "the catalog read did not end");
        Assert.Contains("is not a regular file", read.Exception!.GetBaseException().Message);
        // The message alone would not show when the store gave up. The time limit also rules out a
        // read that takes in a lot of the device before failing.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{clock.Elapsed.TotalSeconds:F1} s: the device was read");
    }

    [Fact]
    public void Offline_the_catalog_copy_of_the_last_visit_serves_what_is_cached()
    {
        using var f = new StoreFixture();
        string url;
        // Leaving this block stops the server but keeps the cache folder, which now holds the
        // catalog copy and one verified asset for the second store.
        using (var server = new LoopbackContentServer(f.StoreDir))
        {
            url = server.Url;
            var (host, store) = Open(f, url);
            using (host) Assert.Equal(ContentStatus.Succeeded, Wait(host, store.DownloadDependenciesAsync("s01/EasyDifficulty.asset")).Status);
        }
        var (host2, store2) = Open(f, url, timeout: 1);
        using (host2)
        {
            Assert.Equal(ContentStatus.Succeeded, Wait(host2, store2.LoadAssetAsync<string>("s01/EasyDifficulty.asset")).Status);
            Assert.True(host2.LogContains("using the copy from the last visit", true));
            // The copied catalog lists s01.ogg, but its body was never fetched, so it still needs
            // the server and fails.
            Assert.Equal(ContentStatus.Failed, Wait(host2, store2.DownloadDependenciesAsync("s01.ogg")).Status);
        }
    }

    /// <summary>
    /// The cases are text that is no JSON, a root that is no object, a foreign format, and keys
    /// that are no array. The last also lacks a format, but Parse accepts that in the next test, so
    /// the object in place of the array is what makes it unusable.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"other/9\",\"keys\":[]}")]
    [InlineData("{\"keys\":{}}")]
    public void Unusable_catalogs_fail_every_operation_with_a_reason(string text)
    {
        using var f = new StoreFixture();
        File.WriteAllText(Path.Combine(f.StoreDir, "catalog.json"), text);
        var (host, store) = Open(f, new Uri(f.StoreDir).AbsoluteUri);
        using (host)
        {
            var h = Wait(host, store.GetDownloadSizeAsync("s01.ogg"));
            Assert.Equal(ContentStatus.Failed, h.Status);
            Assert.Contains("catalog", h.OperationException!.Message);
        }
    }

    /// <summary>
    /// The size cases also carry a hash far too short for SHA-256, and the reason must name the
    /// size even so. The third size would fit a 64-bit integer, so there is an upper limit below
    /// that range. A key that is a number is reported like an empty one.
    /// </summary>
    [Theory]
    [InlineData("{\"key\":\"a\",\"size\":-1,\"sha256\":\"00\"}", "bad size")]
    [InlineData("{\"key\":\"a\",\"size\":1e300,\"sha256\":\"00\"}", "bad size")]
    [InlineData("{\"key\":\"a\",\"size\":99999999999999,\"sha256\":\"00\"}", "bad size")]
    [InlineData("{\"key\":\"a\",\"size\":1,\"sha256\":\"zz\"}", "bad sha256")]
    [InlineData("{\"key\":7,\"size\":1}", "empty key")]
    [InlineData("42", "not an object")]
    public void Catalog_entries_with_impossible_values_are_dropped(string entry, string reason)
    {
        // One bad entry doesn't make Parse throw: the entry is left out of Entries and its reason
        // is added to Rejected.
        var c = ContentCatalog.Parse(Encoding.UTF8.GetBytes("{\"keys\":[" + entry + "]}"));
        Assert.Empty(c.Entries);
        Assert.Contains(reason, Assert.Single(c.Rejected));
    }

    /// <summary>
    /// Calls the C library, so the test using it needs a Unix-like system. C# has no octal
    /// literals: 0x1A4 is 420, or 644 in octal, which lets the owner read and write and others
    /// read, less whatever the process's umask removes.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, uint mode = 0x1A4);
}
