using System.Globalization;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Native.Library;

/// <summary>
/// The desktop's "FacadeAndroidMethods": vibration, the music folder and its MP3 files, the file picker, copies
/// of own songs, free disk space and the feedback mail, on the operating system's own terms.
/// </summary>
public sealed class FacadeAndroidMethods
{
    public const string ClassName = CorvanaCore.NativeBridgeFactory.LibraryClass;
    /// <summary>Stored setting: more folders to search for MP3 files, separated by the system's path separator.</summary>
    public const string ExtraFoldersKey = "ExtraMusicFolders";
    /// <summary>Folder of the data folder that receives copies of own songs.</summary>
    public const string SongsFolder = "music";
    /// <summary>Larger files are no song anyone plays (and would fill the disk).</summary>
    public const long MaxSongBytes = 1L << 30;

    private readonly World _world;

    public FacadeAndroidMethods(World world) { _world = world; }

    /// <summary>Search limits (tests and the benchmark set smaller or larger ones).</summary>
    public Func<Mp3FolderSearch> SearchFactory { get; set; } = () => new Mp3FolderSearch();

    /// <summary>The toast when the search stopped at its limits ({0} files, {1} folders).</summary>
    public const string LimitText = "Search stopped at {0:N0} MP3 files or {1:N0} folders: songs beyond them are not listed";

    /// <summary>Opens the picker; set by the overlay that shows the in-game file browser.</summary>
    public Action<string, Action<string>>? FileDialog { get; set; }

    /// <summary>A desktop has no vibrator: answers as a phone without one does.</summary>
    public int vibrate(CorvanaCore.HostActivity act, long millis, int amplitude) => -1;

    public string getMusicDirectoryPath() => _world.Services.Get<IMusicFolder>()?.MusicDirectory ?? "";

    public bool isValidMp3(string path) =>
        AudioFileTypes.HasAudioExtension(path) && Mp3FolderSearch.IsRegularFile(path) && AudioFileTypes.LooksLikeAudio(path);

    /// <summary>The folders searched: the music folder, then the stored extra folders.</summary>
    public List<string> SearchRoots()
    {
        var roots = new List<string>();
        var music = getMusicDirectoryPath();
        if (!string.IsNullOrEmpty(music)) roots.Add(music);
        var extra = _world.Settings.GetString(ExtraFoldersKey, "");
        foreach (var p in extra.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Path.IsPathRooted(p) && !roots.Contains(p)) roots.Add(p);
        return roots;
    }

    /// <summary>Searches on the calling thread; the ";"-joined paths.</summary>
    public string getMp3Files(CorvanaCore.HostActivity act) => string.Join(";", RunSearch());

    /// <summary>Searches on a worker thread and answers "onComplete" with the ";"-joined paths on the main loop.</summary>
    public void getMp3FilesAsync(CorvanaCore.HostActivity act, CorvanaCore.FacadeProxy listener)
    {
        var host = act.Host;
        Task.Run(() =>
        {
            string joined;
            try { joined = string.Join(";", RunSearch()); }
            catch (Exception e)
            {
                _world.Log.Error("MP3 search failed: " + e.Message);
                joined = "";
            }
            host.Callback(listener, "onComplete", joined);
        });
    }

    /// <summary>How far the search running in the background has got (the song list shows the count).</summary>
    public LibrarySearchProgress Progress { get; } = new();

    private readonly object _searchGate = new();
    private FolderIndex? _index;

    private string IndexPath => Path.Combine(_world.Data.Path, FolderIndex.FileName);

    private List<string> RunSearch()
    {
        // One search at a time: a second waits and then finds the folders the first has just read.
        lock (_searchGate)
        {
            var roots = SearchRoots();
            _index ??= _world.Data.IsInMemory ? new FolderIndex() : FolderIndex.Load(IndexPath, _world.Log);
            var configured = SearchFactory();
            var search = new Mp3FolderSearch
            {
                MaxDepth = configured.MaxDepth, MaxFiles = configured.MaxFiles, MaxFolders = configured.MaxFolders,
                Index = configured.Index ?? _index, Progress = Progress,
            };
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Progress.Start();
            try
            {
                var found = search.Run(roots);
                if (!_world.Data.IsInMemory) search.Index?.Save(IndexPath, _world.Log);
                _world.Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "MP3 search: {0} files in {1} folders, {2} unreadable folders skipped{3}, {4} folders read, {5} unchanged, {6:0} ms",
                    found.Count, string.Join(", ", roots), search.UnreadableFolders, search.HitLimit ? ", stopped at a limit" : "",
                    search.FoldersRead, search.FoldersReused, sw.Elapsed.TotalMilliseconds));
                // Songs past the limit are not listed: the player is told, not left to wonder where they went.
                if (search.HitLimit)
                {
                    var text = string.Format(CultureInfo.InvariantCulture, LimitText, search.MaxFiles, search.MaxFolders);
                    _world.Post(() => CorvanaCore.FacadeHost.Of(_world).Activity.Toasts.Enqueue(text));
                }
                return found;
            }
            finally
            {
                Progress.Stop();
            }
        }
    }

    /// <summary>Copies a song (path or file:// address) into the data folder; the copy's path, or "" when it cannot.</summary>
    public string copyMp3ToPersistentDataPath(CorvanaCore.HostActivity act, string uri)
    {
        var source = LocalPath(uri);
        if (source == null)
        {
            _world.Log.Error("copyMp3ToPersistentDataPath: not a local file: " + uri);
            return "";
        }
        try
        {
            var info = new FileInfo(source);
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is FileInfo t) info = t;
            if (!Mp3FolderSearch.IsRegularFile(info.FullName)) { _world.Log.Error("copyMp3ToPersistentDataPath: not a regular file: " + source); return ""; }
            if (info.Length > MaxSongBytes) { _world.Log.Error("copyMp3ToPersistentDataPath: file too large: " + source); return ""; }
            var folder = Path.Combine(_world.Data.Path, SongsFolder);
            var dataFull = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            // Already ours: nothing to copy.
            if (info.FullName.StartsWith(dataFull, StringComparison.Ordinal)) return info.FullName;
            Directory.CreateDirectory(folder);
            var name = SafeFileName(Path.GetFileName(source));
            var target = Path.Combine(folder, name);
            for (int i = 2; File.Exists(target) && !SameContent(target, info); i++)
                target = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + " (" + i + ")" + Path.GetExtension(name));
            if (File.Exists(target)) return target;
            var tmp = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            try
            {
                using (var src = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
                using (var dst = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                {
                    // Copy at most what the file said it held: a file that grows while read is cut, not followed.
                    CopyBounded(src, dst, info.Length);
                    dst.Flush(true);
                }
                File.Move(tmp, target, false);
            }
            finally
            {
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Error("copyMp3ToPersistentDataPath failed for " + source + ": " + e.Message);
            return "";
        }
    }

    private static void CopyBounded(Stream src, Stream dst, long max)
    {
        var buf = new byte[81920];
        long left = max;
        while (left > 0)
        {
            int n = src.Read(buf, 0, (int)Math.Min(buf.Length, left));
            if (n <= 0) break;
            dst.Write(buf, 0, n);
            left -= n;
        }
    }

    private static bool SameContent(string path, FileInfo other)
    {
        try { return new FileInfo(path).Length == other.Length; }
        catch (IOException) { return false; }
    }

    private static string SafeFileName(string name)
    {
        var bad = Path.GetInvalidFileNameChars();
        var clean = new string(name.Select(c => bad.Contains(c) || c == ';' || char.IsControl(c) ? '_' : c).ToArray()).Trim().TrimStart('.');
        if (clean.Length == 0) clean = "song.mp3";
        if (clean.Length > 120) clean = clean[..(120 - Path.GetExtension(clean).Length)] + Path.GetExtension(clean);
        return clean;
    }

    /// <summary>A local path from a path or a file:// address; null for anything else.</summary>
    public static string? LocalPath(string? uri)
    {
        if (string.IsNullOrWhiteSpace(uri)) return null;
        if (uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        if (uri.Contains("://")) return null;
        try { return Path.IsPathRooted(uri) ? Path.GetFullPath(uri) : null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>Opens the in-game file browser at the music folder; a pick answers "onComplete" with "path;title;duration;genre".</summary>
    public void showFileDialog(CorvanaCore.HostActivity act, CorvanaCore.FacadeProxy listener)
    {
        if (FileDialog == null)
        {
            _world.Log.Error("showFileDialog: no file browser in this run");
            return;
        }
        var host = act.Host;
        FileDialog(getMusicDirectoryPath(), path => host.Callback(listener, "onComplete", DescribePick(path)));
    }

    /// <summary>The picker's answer for a file: its path (a file:// address when the path holds a ";"), title, seconds, genre.</summary>
    public static string DescribePick(string path)
    {
        string title = Path.GetFileNameWithoutExtension(path), genre = "";
        double seconds = 0;
        try
        {
            // The tag reader opens regular files only: a pipe or device picked here must not hang the game.
            var tags = AudioTagReader.Read(path);
            if (!string.IsNullOrWhiteSpace(tags.Title)) title = tags.Title;
            genre = tags.Genre;
            seconds = tags.DurationSeconds;
        }
        catch (AudioTagException)
        {
            // A file the tag reader cannot open still goes back with its name; the song loader decides.
        }
        var where = path.Contains(';') ? new Uri(path).AbsoluteUri.Replace(";", "%3B") : path;
        static string Field(string s) => s.Replace(';', ',').Replace('\n', ' ').Replace('\r', ' ');
        return where + ";" + Field(title) + ";" + seconds.ToString("0.###", CultureInfo.InvariantCulture) + ";" + Field(genre);
    }

    /// <summary>Megabytes free: internal is the data folder's drive, external the music folder's; -1 when unknown.</summary>
    public int getFreeDiskSpace(bool external)
    {
        var disk = _world.Services.Get<IDiskSpace>();
        if (disk == null) return -1;
        var path = external ? getMusicDirectoryPath() : _world.Data.Path;
        if (string.IsNullOrEmpty(path)) path = _world.Data.Path;
        long bytes = disk.FreeBytes(path);
        if (bytes < 0) return -1;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    /// <summary>Opens the mail program on a message to <paramref name="address"/>.</summary>
    public void sendComment(CorvanaCore.HostActivity act, string chooserTitle, string address, string subject, string body)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Contains('?') || address.Contains('&') || !address.Contains('@'))
        {
            _world.Log.Error("sendComment: no usable feedback address (build setting FeedbackEmail): '" + address + "'");
            return;
        }
        var mailto = "mailto:" + Uri.EscapeDataString(address).Replace("%40", "@") +
                     "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
        _world.Log.Info(chooserTitle + ": " + address);
        CorvanaCore.NativeBridgeFactory.BaseNativeBridge.OpenAddress(mailto);
    }
}
