using System.Diagnostics;

namespace ZV.Platform;

/// <summary>
/// Keeps one process at a time on a data folder: two runs that each load the save file, add their coins and
/// write it back would lose one run's progress. The lock is the operating system's own lock on a file in the
/// folder, so a crashed or killed process holds it no longer.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zvstage.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Why the folder could not be locked, when it could not be; null when the lock is held (or cannot exist).</summary>
    public string? Refusal { get; private init; }

    /// <summary>
    /// Takes the folder's lock, waiting up to <paramref name="wait"/> for another process to end; <paramref name="waiting"/>
    /// is told once when the wait begins. A folder where no lock file can be made (read-only) is used without one:
    /// the save then fails and says so.
    /// </summary>
    public static DataFolderLock Acquire(string folder, TimeSpan wait, Action<string>? waiting = null)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A link or a device planted under the lock's name is not ours to open.
            if (RegularFile.KindOf(path) is RegularFile.Kind.Link or RegularFile.Kind.Special) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
        var clock = Stopwatch.StartNew();
        bool told = false;
        while (true)
        {
            try
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                return new DataFolderLock(fs);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (clock.Elapsed >= wait)
                    return new DataFolderLock(null)
                    {
                        Refusal = $"the data folder {folder} is in use by another zvstage; close it, or give this one its own --data-dir",
                    };
                if (!told)
                {
                    told = true;
                    waiting?.Invoke($"the data folder {folder} is in use by another zvstage; waiting for it to end");
                }
                Thread.Sleep(100);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
        }
    }

    // The runtime reports a lock held by another process as EWOULDBLOCK on Unix, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or unchecked((int)0x80070020);

    public void Dispose() => _file?.Dispose();
}
