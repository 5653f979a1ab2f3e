namespace ZV.Game.Native.Library;

/// <summary>How far the song search running in the background has got: read by the screens while it runs.</summary>
public sealed class LibrarySearchProgress
{
    private int _running, _files, _read, _reused;

    public bool Running => Volatile.Read(ref _running) != 0;
    /// <summary>Song files found so far in this search.</summary>
    public int FilesFound => Volatile.Read(ref _files);
    /// <summary>Folders whose entries were read in this search, and folders unchanged since the last (not read).</summary>
    public int FoldersRead => Volatile.Read(ref _read);
    public int FoldersReused => Volatile.Read(ref _reused);

    internal void Start()
    {
        Volatile.Write(ref _files, 0);
        Volatile.Write(ref _read, 0);
        Volatile.Write(ref _reused, 0);
        Volatile.Write(ref _running, 1);
    }

    internal void Found(int files) => Volatile.Write(ref _files, files);
    internal void Folder(bool reused) => Interlocked.Increment(ref reused ? ref _reused : ref _read);
    internal void Stop() => Volatile.Write(ref _running, 0);
}
