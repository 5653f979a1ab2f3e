using System.Globalization;
using System.Text.Json;

namespace ZV.Game.Native.Library;

/// <summary>
/// What the last searches found in each folder, with the folder's change time: a folder whose time is the same
/// has the same entries (adding, removing or renaming a file changes it), so a refresh reads only the folders
/// that changed. Kept in the data folder between runs ("library-index.json"); a folder that cannot be reached
/// (an unplugged disk) keeps its entry, so its songs come back as they were. It is only a cache: a damaged
/// file is read as empty and written anew.
/// </summary>
public sealed class FolderIndex
{
    public const string FileName = "library-index.json";
    private const long MaxFileBytes = 64L << 20;
    private const int Version = 1;

    /// <summary>One folder: its change time (UTC ticks), the song files in it and its subfolders (full paths).</summary>
    public sealed record Entry(long Changed, string[] Files, string[] Folders);

    private readonly object _gate = new();
    private Dictionary<string, Entry> _folders = new(StringComparer.Ordinal);

    public int Count { get { lock (_gate) return _folders.Count; } }

    public bool TryGet(string folder, long changed, out Entry entry)
    {
        lock (_gate)
        {
            if (_folders.TryGetValue(folder, out var e) && e.Changed == changed) { entry = e; return true; }
        }
        entry = null!;
        return false;
    }

    public void Put(string folder, Entry entry)
    {
        lock (_gate) _folders[folder] = entry;
    }

    /// <summary>The index kept at <paramref name="path"/>, or an empty one when there is none or it cannot be read (logged).</summary>
    public static FolderIndex Load(string path, Log? log)
    {
        var index = new FolderIndex();
        try
        {
            if (RegularFile.KindOf(path) == RegularFile.Kind.Missing) return index;
            var file = JsonSerializer.Deserialize<IndexFile>(RegularFile.ReadAllText(path, MaxFileBytes), Options);
            if (file?.version != Version || file.folders == null) throw new InvalidDataException("not a library index of this version");
            foreach (var (folder, e) in file.folders)
            {
                if (string.IsNullOrEmpty(folder) || e?.files == null || e.folders == null) continue;
                index._folders[folder] = new Entry(e.changed, e.files.Where(f => !string.IsNullOrEmpty(f)).ToArray(),
                    e.folders.Where(f => !string.IsNullOrEmpty(f)).ToArray());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            log?.Error("Library index not used (" + e.Message + "): every folder is read again");
            return new FolderIndex();
        }
        return index;
    }

    /// <summary>Writes the index atomically; false (logged) when it cannot.</summary>
    public bool Save(string path, Log? log)
    {
        IndexFile file;
        lock (_gate)
        {
            file = new IndexFile
            {
                version = Version,
                folders = _folders.ToDictionary(kv => kv.Key, kv => new IndexEntry { changed = kv.Value.Changed, files = kv.Value.Files, folders = kv.Value.Folders }, StringComparer.Ordinal),
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (RegularFile.KindOf(path) is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular)) File.Delete(path);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(file, Options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error(string.Format(CultureInfo.InvariantCulture, "Library index not kept ({0})", e.Message));
            return false;
        }
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private sealed class IndexFile
    {
        public int version;
        public Dictionary<string, IndexEntry>? folders;
    }

    private sealed class IndexEntry
    {
        public long changed;
        public string[]? files;
        public string[]? folders;
    }
}
