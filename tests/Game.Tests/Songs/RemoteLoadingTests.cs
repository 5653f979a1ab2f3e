/*
 * Checks loading of charts, song audio and scene items out of a content store, including loads
 * that must fail. Each test builds its own RemoteFixture, which fills a store folder under the
 * headless host's data path, writes the catalog over it and installs the store in the host's
 * world. Results come back through callbacks, so a test starts a request, runs the host with Until
 * until the callback has stored something, and only then asserts. Files a test needs in the
 * catalog go in through the fixture's addFiles callback, because the catalog is written once,
 * during construction.
 */
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Game.Tests.Catalog;
using ZV.Platform;
using ZV.Platform.Audio;
using ZV.Platform.Content;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Songs;

/// <summary>A host with a content store made of a copy of the shipped s01 files plus test files.</summary>
internal sealed class RemoteFixture : IDisposable
{
    /// <summary>
    /// Templates is filled by its property initializer before this body runs, so the dictionary
    /// handed to Install already exists.
    /// </summary>
    public RemoteFixture(Action<string>? addFiles = null)
    {
        Host = new HeadlessHost();
        StoreDir = Path.Combine(Host.DataPath, "store");
        Directory.CreateDirectory(Path.Combine(StoreDir, "s01"));
        File.Copy(Path.Combine(Repo.Content, "s01.ogg"), Path.Combine(StoreDir, "s01.ogg"));
        foreach (var d in new[] { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" })
            File.Copy(Path.Combine(Repo.Content, "s01", d + ".asset"), Path.Combine(StoreDir, "s01", d + ".asset"));
        addFiles?.Invoke(StoreDir);
        // Has to follow every file copy and addFiles: the catalog holds a hash per file, so a file
        // changed later is refused when it is loaded.
        StoreCatalog.WriteFor(StoreDir);
        Store = RemoteContent.Install(Host.World, StoreDir, TuningFile.LoadShipped().NoteTypes, Templates);
        Processor = Host.Add<AsyncProcessor>("AsyncProcessor");
    }

    public HeadlessHost Host { get; }
    public string StoreDir { get; }
    public ContentStore Store { get; }
    public AsyncProcessor Processor { get; }
    public Dictionary<string, Template> Templates { get; } = new();

    /// <summary>
    /// Each call makes a fresh FakeSaveData, so tracks share no player record, but they do share
    /// the host's Settings, where the downloaded marks end up.
    /// </summary>
    public PlaylistTrackData Track(string code, int price = 0, bool toDownload = true) =>
        new(new TrackListInfo
        {
            internalCode = code,
            price = price,
            trackData = new TrackData { Code = code, Song = code, toDownload = toDownload, Settings = Host.World.Settings },
        }, new FakeSaveData());

    public bool Until(Func<bool> done) => Host.WaitFor(done, 20, 1f / 60f);

    public void Dispose() => Host.Dispose();
}

public class RemoteLoadingTests
{
    /// <summary>
    /// The three keys run against one fixture, so the failing ones are tried with the good chart
    /// already fetched. A failure is a null answer, not an exception or silence.
    /// </summary>
    [Fact]
    public void A_chart_downloads_and_loads_once_and_failures_answer_none_exactly_once()
    {
        using var f = new RemoteFixture();
        var cases = new (string key, bool loads)[]
        {
            ("s01/HardDifficulty.asset", true),
            ("s01/NoSuchDifficulty.asset", false), // the size query fails: nothing is downloaded
            ("../s01/HardDifficulty.asset", false),
        };
        foreach (var (key, loads) in cases)
        {
            var answers = new List<TrackLevelVersion?>();
            var progress = new List<float>();
            AddressableDownloader.DownloadAndLoad<TrackLevelVersion>(f.Processor, key, progress.Add, answers.Add);
            Assert.True(f.Until(() => answers.Count > 0));
            // Ten more frames give a wrongly repeated answer time to arrive; without them the
            // single-answer check could pass too early.
            f.Host.Frames(10);
            Assert.Single(answers);
            Assert.Equal(loads, answers[0] != null);
            if (loads) Assert.NotEmpty(answers[0]!.Notes);
        }
        Assert.False(File.Exists(Path.Combine(f.Store.CacheDirectory, "files", "s01", "NoSuchDifficulty.asset")));
        // Taken from the store folder, "../s01/HardDifficulty.asset" would land in s01 directly
        // under the data path, so nothing may appear there.
        Assert.False(File.Exists(Path.Combine(f.Host.DataPath, "s01", "HardDifficulty.asset")));
    }

    [Fact]
    public void A_chart_edited_after_the_catalog_was_written_is_refused()
    {
        using var f = new RemoteFixture();
        var path = Path.Combine(f.StoreDir, "s01", "EasyDifficulty.asset");
        var text = File.ReadAllText(path);
        // Swapping 2 for 0 keeps the text the same length, so the file size cannot give the edit
        // away and only the hash can. Replace returns the text unchanged when the pattern is
        // missing, hence the check that follows.
        var edited = text.Replace("\"id\": 1, \"stringPos\": 2", "\"id\": 1, \"stringPos\": 0");
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
        var manager = new TrackLevelVersionManager();
        manager.Construct(f.Processor, new AudioClipManager(), null);
        var answers = new List<TrackLevelVersion?>();
        // Difficulty 0 has to lead to the EasyDifficulty chart edited above, or the refusal would
        // not be seen.
        manager.GetTrackLevelVersionAsync(f.Track("s01"), 0, null, answers.Add);
        Assert.True(f.Until(() => answers.Count > 0));
        Assert.Null(answers[0]);
        // A null answer alone could have another cause; the log ties it to the hash.
        Assert.True(f.Host.LogContains("does not match the catalog's hash", true));
    }

    [Fact]
    public void Song_audio_marks_the_song_downloaded_once_its_files_are_cached_even_if_the_audio_is_unreadable()
    {
        // bad.ogg is in the catalog and downloads intact, but its 4096 zero bytes are no audio,
        // which separates a failed decode from a failed download.
        using var f = new RemoteFixture(dir => File.WriteAllBytes(Path.Combine(dir, "bad.ogg"), new byte[4096]));
        var cases = new (string code, bool success, string error)[]
        {
            ("s01", true, ""),
            ("bad", false, "audio"),
            ("gone", false, "not in catalog"),
        };
        foreach (var (code, success, error) in cases)
        {
            var track = f.Track(code);
            Assert.False(track.TrackListInfo.trackData.OggDownloaded);
            (bool ok, AudioClip? clip, PlaylistTrackData? song, string error)? got = null;
            AddressableAudioClipDownloader.GetAudioClip(f.Processor, track, null, (ok, clip, song, e) => got = (ok, clip, song, e));
            Assert.True(f.Until(() => got != null));
            Assert.Equal(success, got!.Value.ok);
            Assert.Same(track, got.Value.song);
            Assert.Contains(error, got.Value.error, StringComparison.OrdinalIgnoreCase);
            // The mark follows the download, not the decode: "bad" answers not ok yet ends with
            // OggDownloaded true and bad_downloaded at 1, while "gone" stays false and 0.
            Assert.Equal(code != "gone", track.TrackListInfo.trackData.OggDownloaded);
            Assert.Equal(code != "gone" ? 1 : 0, f.Host.World.Settings.GetInt(code + "_downloaded", 0));
            if (success) Assert.True(got.Value.clip!.Length > 30);
        }
    }

    [Fact]
    public void Audio_clip_manager_sends_catalog_songs_to_the_store()
    {
        using var f = new RemoteFixture();
        var manager = new AudioClipManager();
        manager.Construct(f.Processor, new FileSystemAudioClipLoader());
        AudioClip? clip = null;
        manager.LoadAudioClip(f.Track("s01"), 2, null, (ok, c, _, _) => clip = c);
        Assert.True(f.Until(() => clip != null));
    }

    /// <summary>
    /// The prefix is added only when the key lacks it, and {lang} is replaced only when a language
    /// is given: "menu/{lang}/title" with "fr" gives "ZV_2/menu/fr/title", with null it keeps the
    /// placeholder.
    /// </summary>
    [Theory]
    [InlineData("menu/title", null, "ZV_2/menu/title")]
    [InlineData("ZV_2/menu/title", null, "ZV_2/menu/title")]
    [InlineData("menu/{lang}/title", "fr", "ZV_2/menu/fr/title")]
    [InlineData("menu/{lang}/title", null, "ZV_2/menu/{lang}/title")]
    [InlineData("ZV_2/{lang}.png", "ru", "ZV_2/ru.png")]
    public void Final_keys_get_the_variant_prefix_once_and_the_language(string key, string? lang, string expected) =>
        Assert.Equal(expected, AddressableLoaderController.AddressableObject.GetFinalKey(key, lang));

    [Fact]
    public void Scenes_are_reported_when_their_last_item_loads_and_items_reload_after_an_unload()
    {
        var png = Convert.FromHexString("89504E470D0A1A0A0000000D4948445200000002000000030806000000");
        using var f = new RemoteFixture(dir =>
        {
            // Files lie under ZV_2 and fr because the loader turns the table's short paths into
            // such final keys, using the language set below.
            Directory.CreateDirectory(Path.Combine(dir, "ZV_2", "menu", "fr"));
            File.WriteAllText(Path.Combine(dir, "ZV_2", "a.txt"), "a");
            File.WriteAllBytes(Path.Combine(dir, "ZV_2", "menu", "fr", "title.png"), png);
        });
        var go = f.Host.CreateObject("SceneManager");
        var loader = go.AddComponent<AddressableLoaderController>();
        loader.m_SceneDependences = new SceneDependencyTable
        {
            entries =
            {
                new SceneDependencyEntry { sceneName = "Empty" },
                new SceneDependencyEntry { sceneName = "Menu", m_paths = new() { "a.txt", "menu/{lang}/title.png" } },
            },
        };
        loader.CurrentLanguage = () => "fr";
        var reported = new List<string>();
        loader.onSceneDependenciesLoaded = reported.Add;

        // "empty" finds the entry "Empty" whatever the letter case, and the report carries the
        // caller's spelling. With no paths to wait for, it arrives inside the call, before any
        // frame runs.
        loader.LoadSceneAddressableItems("empty");
        Assert.Equal(new[] { "empty" }, reported);
        Assert.Equal("Scene not found in config: Nope", Assert.Throws<InvalidOperationException>(() => loader.LoadSceneAddressableItems("Nope")).Message);

        reported.Clear();
        loader.LoadSceneAddressableItems("Menu");
        Assert.True(f.Until(() => reported.Count > 0));
        // Menu has two items, so a report per item would show up as a second entry during these
        // frames.
        f.Host.Frames(5);
        Assert.Equal(new[] { "Menu" }, reported);

        // Loaded: answered at once, nothing loaded again.
        Texture2D? tex = null;
        // Starts as a non-null value so that a null answer for the wrong type can be told from no
        // answer at all.
        string? wrongType = "unset";
        loader.GetAddressableAsync<Texture2D>("menu/{lang}/title.png", "Menu", t => tex = t);
        loader.GetAddressableAsync<string>("menu/{lang}/title.png", "Menu", s => wrongType = s);
        Assert.Equal((2, 3), (tex!.Width, tex.Height));
        Assert.Null(wrongType);

        // Unloading keeps the entries in Objects and only clears their loaded state. The next
        // request therefore answers after some frames, not at once, and reuses its entry, leaving
        // the count at 2.
        loader.UnloadAddressableItems("Menu");
        Assert.All(loader.Objects, o => Assert.False(o.IsLoaded));
        string? again = null;
        loader.GetAddressableAsync<string>("a.txt", "Menu", s => again = s);
        Assert.Null(again);
        Assert.True(f.Until(() => again != null));
        Assert.Equal("a", again);
        Assert.Equal(2, loader.Objects.Count);
    }

    [Fact]
    public void A_failed_item_is_logged_and_reports_nothing_and_components_place_store_content()
    {
        using var f = new RemoteFixture(dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "ZV_2"));
            File.WriteAllText(Path.Combine(dir, "ZV_2", "banner.prefab"), "Banner");
        });
        // The prefab file's text, "Banner", names this template. It is added after the store was
        // installed, so the store has to see later additions to the dictionary.
        f.Templates["Banner"] = new Template("Banner", g => g.AddComponent<Image>());
        var go = f.Host.CreateObject("SceneManager");
        var loader = go.AddComponent<AddressableLoaderController>();
        loader.m_SceneDependences = new SceneDependencyTable { entries = { new SceneDependencyEntry { sceneName = "S", m_paths = new() { "missing.txt" } } } };
        var reported = new List<string>();
        loader.onSceneDependenciesLoaded = reported.Add;
        loader.LoadSceneAddressableItems("S");
        Assert.True(f.Until(() => f.Host.LogContains("Error loading asset: missing.txt", true)));
        // One failed item keeps its scene from being reported, so a listener must not count on a
        // report for every load.
        Assert.Empty(reported);

        var holder = f.Host.CreateObject("Holder");
        // The holder stays inactive until the loader and path are set, so that activating it
        // starts the creator with both in place.
        holder.SetActive(false);
        var creator = holder.AddComponent<AddressableGoCreator>();
        creator.Construct(loader);
        creator.m_Path = "banner";
        holder.SetActive(true);
        Assert.True(f.Until(() => creator.Created != null));
        // The creator completes the path itself: "banner" becomes "banner.prefab", the name the
        // file has in the store.
        Assert.Equal("banner.prefab", creator.m_Path);
        Assert.Same(holder.Transform, creator.Created!.Transform.Parent);
    }
}
