namespace ZV.Game.Native.Library;

/// <summary>
/// Walks folders for MP3 files: bounded in depth and in files, each real folder read once (so symbolic-link
/// loops end), unreadable folders and "whatsapp"/"dcim" folders skipped. Runs on any thread; touches no game state.
/// </summary>
public sealed class Mp3FolderSearch
{
    public int MaxDepth { get; init; } = 8;
    public int MaxFiles { get; init; } = 20000;
    public int MaxFolders { get; init; } = 20000;

    /// <summary>Folders skipped because they could not be read, in the last run.</summary>
    public int UnreadableFolders { get; private set; }
    /// <summary>Whether the last run stopped at a limit.</summary>
    public bool HitLimit { get; private set; }
    /// <summary>Folders read in the last run, and folders taken unchanged from <see cref="Index"/>.</summary>
    public int FoldersRead { get; private set; }
    public int FoldersReused { get; private set; }

    /// <summary>What earlier runs found per folder: an unchanged folder is not read again. None reads every folder.</summary>
    public FolderIndex? Index { get; init; }
    /// <summary>Told how far the run has got, from the thread it runs on.</summary>
    public LibrarySearchProgress? Progress { get; init; }

    public List<string> Run(IEnumerable<string> roots, CancellationToken ct = default)
    {
        UnreadableFolders = 0;
        HitLimit = false;
        FoldersRead = FoldersReused = 0;
        var found = new List<string>();
        var seenFiles = new HashSet<string>(StringComparer.Ordinal);
        var seenFolders = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(string path, int depth)>();
        foreach (var r in roots.Reverse())
        {
            if (string.IsNullOrWhiteSpace(r)) continue;
            string full;
            try { full = Path.GetFullPath(r); } catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            stack.Push((full, 0));
        }
        int folders = 0;
        while (stack.Count > 0)
        {
            ct.ThrowIfCancellationRequested();
            var (folder, depth) = stack.Pop();
            if (Skipped(folder)) continue;
            var real = RealPath(folder);
            if (real == null || !seenFolders.Add(real)) continue;
            if (++folders > MaxFolders) { HitLimit = true; break; }
            string[] files, folderList;
            try
            {
                var dir = new DirectoryInfo(folder);
                long changed = dir.LastWriteTimeUtc.Ticks;
                if (Index != null && Index.TryGet(folder, changed, out var known))
                {
                    (files, folderList) = (known.Files, known.Folders);
                    FoldersReused++;
                    Progress?.Folder(reused: true);
                }
                else
                {
                    var fileList = new List<string>();
                    var subs = new List<string>();
                    foreach (var e in dir.EnumerateFileSystemInfos())
                    {
                        if (e is DirectoryInfo d) subs.Add(d.FullName);
                        else if (e is FileInfo f && IsCandidate(f)) fileList.Add(f.FullName);
                    }
                    subs.Sort(StringComparer.Ordinal);
                    (files, folderList) = (fileList.ToArray(), subs.ToArray());
                    Index?.Put(folder, new FolderIndex.Entry(changed, files, folderList));
                    FoldersRead++;
                    Progress?.Folder(reused: false);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                UnreadableFolders++;
                continue;
            }
            foreach (var f in files)
            {
                if (!seenFiles.Add(f)) continue;
                found.Add(f);
                if (found.Count >= MaxFiles) { HitLimit = true; Progress?.Found(found.Count); return found; }
            }
            Progress?.Found(found.Count);
            if (depth + 1 <= MaxDepth)
                for (int i = folderList.Length - 1; i >= 0; i--) stack.Push((folderList[i], depth + 1));
        }
        return found;
    }

    /// <summary>Folders of messengers and the camera hold voice notes and clips, not music.</summary>
    public static bool Skipped(string folder)
    {
        var lower = folder.ToLowerInvariant();
        return lower.Contains("whatsapp") || lower.Contains("dcim");
    }

    // The folder's target when it is a link (followed to the end), else the folder itself.
    private static string? RealPath(string folder)
    {
        try
        {
            var d = new DirectoryInfo(folder);
            if (!d.Exists) return null;
            if (d.LinkTarget == null) return d.FullName;
            var t = d.ResolveLinkTarget(true);
            return t is { Exists: true } ? t.FullName : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return null; }
    }

    /// <summary>
    /// A regular, non-empty song file (*.mp3, *.flac, *.m4a, ...) whose path can travel in the ";"-separated list (a ";" in the path
    /// would split it into two wrong paths).
    /// </summary>
    public static bool IsCandidate(FileInfo f)
    {
        if (!AudioFileTypes.HasAudioExtension(f.Name)) return false;
        if (f.FullName.Contains(';')) return false;
        try
        {
            // The listing already read each entry's attributes and size: only links cost another look.
            if ((f.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                if (f.ResolveLinkTarget(true) is not FileInfo t || !t.Exists) return false;
                f = t;
            }
            // FIFOs, sockets and devices report a size of 0, as does an empty file: none is a song.
            return (f.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0 && f.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return false; }
    }

    /// <summary>
    /// False for FIFOs, sockets and devices, which would block or never end when read. They all report a size of
    /// 0, as does an empty file, which holds no song either.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is FileInfo t) info = t;
            return info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0 && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return false; }
    }

    /// <summary>Whether a file starts like an MP3: an ID3 tag or an MPEG audio frame header.</summary>
    public static bool LooksLikeMp3(string path)
    {
        try
        {
            if (!IsRegularFile(path)) return false;
            Span<byte> head = stackalloc byte[4];
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            int n = fs.ReadAtLeast(head, 4, false);
            if (n < 4) return false;
            if (head[0] == (byte)'I' && head[1] == (byte)'D' && head[2] == (byte)'3') return true;
            // Frame sync: 11 set bits, a valid version and layer III.
            return head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x18) != 0x08 && (head[1] & 0x06) == 0x02;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return false; }
    }
}
