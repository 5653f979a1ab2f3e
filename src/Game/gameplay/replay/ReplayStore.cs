using System.Globalization;

namespace ZV.Game.Gameplay;

/// <summary>
/// The replay folder of the data folder: the last <see cref="Keep"/> plays, the best play per song and
/// difficulty under "best/", and files that could not be read moved aside to "damaged/".
/// </summary>
public sealed class ReplayStore
{
    public const int Keep = 50;
    public const string Extension = ".zvr";

    private readonly Log? _log;

    public ReplayStore(string dataFolder, Log? log = null)
    {
        Folder = Path.Combine(dataFolder, "replays");
        _log = log;
    }

    public string Folder { get; }
    public string BestFolder => Path.Combine(Folder, "best");
    public string DamagedFolder => Path.Combine(Folder, "damaged");

    /// <summary>Writes a finished play; returns its path. Keeps it as the best when it beats the stored best.</summary>
    public string Add(Replay r, DateTime now)
    {
        Directory.CreateDirectory(Folder);
        var name = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "_" + Key(r) + Extension;
        var path = Path.Combine(Folder, name);
        ReplayFile.Write(path, r);
        var best = BestPath(r.song, r.difficulty);
        var old = TryRead(best);
        if (old == null || r.outcome.score > old.outcome.score) ReplayFile.Write(best, r);
        Prune();
        return path;
    }

    public string BestPath(string song, int difficulty) => Path.Combine(BestFolder, Key(song, difficulty) + Extension);

    /// <summary>The latest plays, newest first (file names sort by time).</summary>
    public List<string> Recent()
    {
        if (!Directory.Exists(Folder)) return new();
        return Directory.GetFiles(Folder, "*" + Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
    }

    /// <summary>A replay, or null when it cannot be read (a damaged file is moved aside and logged).</summary>
    public Replay? TryRead(string path)
    {
        if (RegularFile.KindOf(path) == RegularFile.Kind.Missing) return null;
        try { return ReplayFile.Read(path); }
        catch (ReplayFormatException e)
        {
            _log?.Error(e.Message);
            SetAside(path);
            return null;
        }
    }

    private void Prune()
    {
        foreach (var old in Recent().Skip(Keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Error($"Old replay {old} not removed: {e.Message}"); }
        }
    }

    private void SetAside(string path)
    {
        try
        {
            Directory.CreateDirectory(DamagedFolder);
            var to = Path.Combine(DamagedFolder, Path.GetFileName(path) + "." + DateTime.UtcNow.Ticks);
            File.Move(path, to);
            _log?.Info($"Damaged replay moved to {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Error($"Damaged replay {path} not moved: {e.Message}"); }
    }

    private static string Key(Replay r) => Key(r.song, r.difficulty);

    private static string Key(string song, int difficulty)
    {
        var safe = new string((song ?? "").Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(60).ToArray());
        return (safe.Length == 0 ? "song" : safe) + "_d" + difficulty;
    }
}
