/*
 * Times the MP3 folder search on a generated tree and checks that it finds the expected number of
 * songs. The first part compares medians of a plain listing, a full search and two kinds of
 * refresh that share one folder index. The second part opens a window on the same tree, plays a
 * game scene and compares frame rate and longest frame before and during a search started through
 * the native bridge. Screenshots come last, so they do not disturb the timings. The tree lives in
 * a temporary folder that is deleted on the way out, whatever the outcome.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Game.Native.Overlay;
using ZV.Platform;
using ZV.Platform.DI;
using ZV.Platform.SystemPorts;

namespace ZV.Bench.Native;

/// <summary>
/// The device MP3 search over a generated music folder (10,000 MP3 files in 1,000 folders, other files, a
/// symbolic-link loop and a locked folder): time against a plain recursive listing of the same tree, and, with
/// a display, the frames the window draws while the search runs on its worker against the frames before it.
/// With --shots DIR it also saves window pictures of the file browser and a toast.
/// </summary>
public sealed class Mp3SearchBenchmark : IBenchmark
{
    public string Name => "mp3-search";
    public string Description => "MP3 search on 10,000 files in 1,000 folders vs a plain listing; window frames during it (args: [--shots DIR])";

    public int Run(string[] args)
    {
        string? shots = null;
        // The value after the option is consumed by the ++i; a trailing --shots without a folder
        // is ignored.
        for (int i = 0; i < args.Length; i++) if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-mp3-" + Environment.ProcessId);
        var music = Path.Combine(dir, "Music");
        try
        {
            var (files, folders) = Generate(music);
            Console.WriteLine($"tree: {files} MP3 files in {folders} folders (+ 2 other files per folder, a link loop, a locked folder) under {music}");
            const int rounds = 5;
            var plain = new double[rounds];
            var search = new double[rounds];
            int found = 0, listed = 0;
            // One untimed pass of each, so that the first timed round does not pay for cold file
            // caches and first-time compilation.
            Plain(music);
            new Mp3FolderSearch().Run(new[] { music });
            for (int r = 0; r < rounds; r++)
            {
                // Both ways are timed in turn within a round, so a slow spell of the machine
                // weighs on both and not just on one.
                var sw = Stopwatch.StartNew();
                listed = Plain(music);
                plain[r] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                found = new Mp3FolderSearch().Run(new[] { music }).Count;
                search[r] = sw.Elapsed.TotalMilliseconds;
            }
            double p = Median(plain), s = Median(search);
            Console.WriteLine($"{"plain recursive *.mp3 listing",-34} {p,8:0.0} ms  1.00x  ({listed} files)");
            Console.WriteLine($"{"MP3 search (checks, loop guard)",-34} {s,8:0.0} ms  {s / p,5:0.00}x  ({found} files)");
            // A refresh with the folder index: nothing changed, then one album changed.
            var index = new FolderIndex();
            // An untimed first run over the index, so the refreshes below have an earlier state to
            // compare the tree with.
            new Mp3FolderSearch { Index = index }.Run(new[] { music });
            var same = new double[rounds];
            var one = new double[rounds];
            int reused = 0, read = 0;
            for (int r = 0; r < rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                var unchanged = new Mp3FolderSearch { Index = index };
                unchanged.Run(new[] { music });
                same[r] = sw.Elapsed.TotalMilliseconds;
                reused = unchanged.FoldersReused;
                // Written between the two timings, so its cost is in neither. The name differs by
                // round, which makes it a new entry in the album and not an overwrite; after five
                // rounds the tree holds five more songs.
                File.WriteAllBytes(Path.Combine(music, "Artist 04", "Album 05", $"new {r}.mp3"), Id3);
                sw.Restart();
                var changed = new Mp3FolderSearch { Index = index };
                changed.Run(new[] { music });
                one[r] = sw.Elapsed.TotalMilliseconds;
                read = changed.FoldersRead;
            }
            // Both refreshes are also shown relative to the plain listing, so the ratios of all
            // rows can be compared.
            double u = Median(same), o = Median(one);
            Console.WriteLine($"{"refresh, nothing changed",-34} {u,8:0.0} ms  {u / p,5:0.00}x  ({reused} folders unchanged, not read)");
            Console.WriteLine($"{"refresh, one album changed",-34} {o,8:0.0} ms  {o / p,5:0.00}x  ({read} folder read)");
            // The count comes from the last full search, before the refresh rounds added songs, so
            // it has to equal what Generate made.
            if (found != files) { Console.Error.WriteLine($"the search found {found} of {files} files"); return 1; }
            return Window(dir, music, shots);
        }
        finally
        {
            // The locked folder has to be readable again before a recursive delete can list it.
            // Errors are ignored because the folder may not exist if Generate stopped early.
            if (!OperatingSystem.IsWindows())
                try { File.SetUnixFileMode(Path.Combine(music, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (Exception) { }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The content of every generated file, including cover.jpg and notes.txt, so content alone
    /// does not tell the songs from the rest.
    /// </summary>
    private static readonly byte[] Id3 = { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0 };

    /// <summary>10 artist folders with 99 album folders each (1,000 folders with the root's), 10,000 songs.</summary>
    public static (int files, int folders) Generate(string root)
    {
        // Folders starts at 1 to count the root. The link and the locked folder, made at the end,
        // are in neither number.
        int files = 0, folders = 1;
        Directory.CreateDirectory(root);
        for (int a = 0; a < 10; a++)
        {
            var artist = Path.Combine(root, $"Artist {a:00}");
            Directory.CreateDirectory(artist);
            folders++;
            for (int t = 0; t < 10; t++) { File.WriteAllBytes(Path.Combine(artist, $"Single {t:00}.mp3"), Id3); files++; }
            // The cap on folders cuts the last artist short: 902 folders exist once its own is
            // made, so it gets 98 albums and the total stops at 1,000.
            for (int b = 0; b < 99 && folders < 1000; b++)
            {
                var album = Path.Combine(artist, $"Album {b:00}");
                Directory.CreateDirectory(album);
                folders++;
                int n = files + 10 > 10000 ? 10000 - files : 10;
                for (int t = 0; t < n; t++) { File.WriteAllBytes(Path.Combine(album, $"{t + 1:00} Track.mp3"), Id3); files++; }
                File.WriteAllBytes(Path.Combine(album, "cover.jpg"), Id3);
                File.WriteAllBytes(Path.Combine(album, "notes.txt"), Id3);
            }
        }
        // Makes up the difference in the root: nine artists give 1,000 songs each and the last 10
        // + 980, so ten loose files bring 9,990 to 10,000.
        while (files < 10000) { File.WriteAllBytes(Path.Combine(root, $"Loose {files}.mp3"), Id3); files++; }
        // Points from deep in the tree back to its root; a search that followed links without
        // remembering where it had been would go round in it.
        Directory.CreateSymbolicLink(Path.Combine(root, "Artist 00", "Album 00", "back to the top"), root);
        var locked = Path.Combine(root, "locked");
        Directory.CreateDirectory(locked);
        // With no permission bits, listing the folder is refused to an ordinary user, so a search
        // has to get past the error.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(locked, UnixFileMode.None);
        return (files, folders);
    }

    /// <summary>
    /// Skipping reparse points keeps the listing out of the link loop, and the locked folder is
    /// passed over. Setting AttributesToSkip replaces the default, so hidden and system files are
    /// counted.
    /// </summary>
    private static int Plain(string root) =>
        Directory.EnumerateFiles(root, "*.mp3", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint }).Count();

    /// <summary>
    /// Returns 0 without a display, since the folder timings are already done, and 1 only when the
    /// search gives no answer in time.
    /// </summary>
    private static int Window(string dir, string music, string? shots)
    {
        var problem = DisplayCheck.ProblemWithProbe();
        if (problem != null)
        {
            Console.WriteLine("window part skipped: " + problem + " (run under xvfb-run)");
            return 0;
        }
        const int w = 540, h = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(w, h, "MP3 search benchmark");
        // Frames are paced to 60 a second, so the rate levels off there and a blocked main thread
        // shows as a lower rate or a long frame.
        Raylib.SetTargetFPS(60);
        try
        {
            using var world = new World(new WorldOptions { LogToConsole = false, DataDirectory = Path.Combine(dir, "data") });
            world.ScreenWidth = w;
            world.ScreenHeight = h;
            // Makes the generated tree the music folder, in place of the user's own.
            world.Services.Set<IMusicFolder>(new Fixed(music));
            SystemPortsSetup.InstallHeadless(world);
            DesktopFonts.Load(world.Log);
            var hub = new ContainerHub(world);
            NativeServicesInstaller.InstallHost(world);
            var bridge = CorvanaCore.NativeBridgeFactory.Create();
            GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = "s01", Autoplay = true }, hub);
            using var renderer = new WorldRenderer(world.Log);
            var clock = Stopwatch.StartNew();
            double last = 0;
            var gaps = new List<double>();
            // Runs and draws one frame and records the time since the previous one began. A
            // screenshot is taken after drawing but before EndDrawing swaps the buffers, and its
            // cost shows up in the next gap.
            void Frame(string? shot = null)
            {
                double now = clock.Elapsed.TotalSeconds;
                gaps.Add(now - last);
                world.RunFrame((float)(now - last));
                last = now;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                if (shot != null)
                {
                    var err = Screenshot.SaveScreen(shot);
                    Console.WriteLine(err == null ? "screenshot: " + shot : "screenshot failed: " + err);
                }
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 120; i++) Frame(); // into play, textures loaded
            // Drops the warm-up frames, whose gaps include loading.
            gaps.Clear();
            var before = Stopwatch.StartNew();
            for (int i = 0; i < 120; i++) Frame();
            double fpsBefore = 120 / before.Elapsed.TotalSeconds, worstBefore = gaps.Max();
            gaps.Clear();
            string[]? result = null;
            var during = Stopwatch.StartNew();
            // The callback stores the answer, and the loop below looks for it between frames while
            // it keeps the game running, for up to 60 s.
            bridge.GetMp3FilesAsync(f => result = f);
            int frames = 0;
            while (result == null && during.Elapsed.TotalSeconds < 60) { Frame(); frames++; }
            // An answer that came before the first frame leaves no gaps, and Max would throw on an
            // empty list.
            double searchSeconds = during.Elapsed.TotalSeconds, worstDuring = gaps.Count > 0 ? gaps.Max() : 0;
            if (result == null) { Console.Error.WriteLine("the search did not answer within 60 s"); return 1; }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "window {0}x{1}, game scene playing: before the search {2:0.0} fps, longest frame {3:0.0} ms", w, h, fpsBefore, worstBefore * 1000));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "during the search ({0} files, {1:0} ms): {2} frames drawn, {3:0.0} fps ({4:0.00}x), longest frame {5:0.0} ms",
                result.Length, searchSeconds * 1000, frames, frames / searchSeconds, frames / searchSeconds / fpsBefore, worstDuring * 1000));
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                var overlay = NativeOverlay.Of(world);
                bridge.ShowFileDialog(_ => { });
                // A few frames let the overlay take in the request and draw before the picture is
                // taken.
                for (int i = 0; i < 5; i++) Frame();
                overlay.FileBrowser.Move(2);
                Frame(Path.Combine(shots, "file-browser.png"));
                overlay.FileBrowser.ShowFolder(Path.Combine(music, "Artist 03", "Album 07"));
                overlay.FileBrowser.Move(4);
                Frame(Path.Combine(shots, "file-browser-album.png"));
                overlay.FileBrowser.Cancel();
                bridge.ShowToast($"Found {result.Length:N0} songs in your music folder");
                for (int i = 0; i < 20; i++) Frame();
                Frame(Path.Combine(shots, "toast.png"));
                var gps = CorvanaCore.GPSFacade.Create();
                gps.UnlockAchievement(CorvanaCore.GPSIds.achievement_rookie);
                gps.UnlockAchievement(CorvanaCore.GPSIds.achievement_human_metronome);
                gps.ShowAchievements();
                for (int i = 0; i < 5; i++) Frame();
                Frame(Path.Combine(shots, "achievements.png"));
            }
            return 0;
        }
        finally
        {
            // Fonts go before the window because their textures belong to its graphics context.
            // The renderer and the world are already disposed, since their using scopes end with
            // the try block.
            DesktopFonts.Unload();
            Raylib.CloseWindow();
        }
    }

    private sealed class Fixed(string path) : IMusicFolder
    {
        public string MusicDirectory => path;
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, so one slow round does not move the figure: 9, 10,
    /// 11, 12, 30 gives 11. An even count would give the upper of the two middle values.
    /// </summary>
    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
