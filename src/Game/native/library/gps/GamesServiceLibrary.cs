/*
 * Answers the games-service calls from memory and mirrors the state to one JSON file. Two
 * dictionaries hold that state: unlock times by achievement id and score lists by leaderboard id.
 * Load fills them on first use, so the methods that touch them call it first; UnlockAchievement
 * and SendScoreToLeaderboard then change them and call Save, which writes everything anew. The two
 * public Show methods turn the same state into rows for the ShowList delegate. Init has to come
 * before SignIn and SignOut, whose callbacks go to the listener it stores.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZV.Game.Native.Library;

/// <summary>
/// The desktop's games service: a signed-in local player whose achievements and leaderboard scores are kept in
/// "games-service.json" in the data folder, shown in the overlay when the game asks.
/// </summary>
public sealed class GamesServiceLibrary
{
    public const string ClassName = CorvanaCore.GPSFacade.LibraryClass;
    public const string FileName = "games-service.json";
    public const int KeptScores = 10;
    public const long MaxFileBytes = 1024 * 1024;

    private readonly World _world;
    private CorvanaCore.FacadeProxy? _listener;
    /// <summary>
    /// Null until Load has run, which is how Load knows whether to read the file. _boards is
    /// created in the same step, so after Load neither is null. Times are held in UTC and turned to
    /// local time only for display.
    /// </summary>
    private Dictionary<string, DateTime>? _achievements;
    /// <summary>
    /// Each list stays sorted with the highest score first and holds at most KeptScores entries;
    /// ShowLeaderboards numbers the rows by that order.
    /// </summary>
    private Dictionary<string, List<(long score, DateTime at, string note)>>? _boards;

    public GamesServiceLibrary(World world) { _world = world; }

    public string FilePath => Path.Combine(_world.Data.Path, FileName);
    public bool SignedIn { get; private set; }

    /// <summary>Shows lists; set by the overlay.</summary>
    public Action<string, IReadOnlyList<Overlay.ListOverlayView.Row>, string>? ShowList { get; set; }

    /// <summary>
    /// Hands out the live dictionary, so a later unlock shows up in it; Scores copies its values
    /// into an array instead.
    /// </summary>
    public IReadOnlyDictionary<string, DateTime> Achievements { get { Load(); return _achievements!; } }

    public IReadOnlyList<long> Scores(string leaderboardId)
    {
        Load();
        return _boards!.TryGetValue(leaderboardId, out var l) ? l.Select(x => x.score).ToArray() : Array.Empty<long>();
    }

    public void Init(CorvanaCore.HostActivity act, CorvanaCore.FacadeProxy listener) => _listener = listener;

    public void SignIn()
    {
        // Set before the callback is made, so a listener that reads SignedIn already finds the new
        // state.
        SignedIn = true;
        _world.Log.Info("Games service: signed in as the local player");
        FacadeHostOf().Callback(_listener, "onConnected");
    }

    public void SignOut()
    {
        SignedIn = false;
        FacadeHostOf().Callback(_listener, "onDisconnected");
    }

    public void UnlockAchievement(string id)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > 200) return;
        Load();
        // A repeated unlock ends here, which keeps the first date and shows no second toast.
        if (_achievements!.ContainsKey(id)) return;
        _achievements[id] = DateTime.UtcNow;
        Save();
        _world.Log.Info("Games service: achievement unlocked " + id);
        FacadeHostOf().Activity.Toasts.Enqueue("Achievement unlocked: " + DisplayName(id));
    }

    public void SendScoreToLeaderboard(string leaderboardId, long score)
    {
        // Blank or overlong ids and negative scores are dropped without a word; zero is a valid
        // score.
        if (string.IsNullOrWhiteSpace(leaderboardId) || leaderboardId.Length > 200 || score < 0) return;
        Load();
        if (!_boards!.TryGetValue(leaderboardId, out var list)) _boards[leaderboardId] = list = new();
        // The same score is kept once per board, so sending it again changes neither its date nor
        // its note.
        if (list.Any(x => x.score == score)) return;
        // The note is found by its score: one left for 5000 is not attached when 4800 is sent, and
        // that entry gets an empty note.
        var note = _world.Services.Get<LeaderboardNote>() is { } n && n.Score == score ? n.Text : "";
        list.Add((score, DateTime.UtcNow, OverlayTextLimit(note)));
        list.Sort((a, b) => b.score.CompareTo(a.score));
        // Trimming comes after the sort, so the lowest falls out: with ten kept, a new score below
        // them all is added as the eleventh and removed at once.
        if (list.Count > KeptScores) list.RemoveRange(KeptScores, list.Count - KeptScores);
        Save();
    }

    public void ShowAchievements()
    {
        Load();
        // The ones the game awards, then any other the file holds; the two store achievements are never awarded.
        var ids = Descriptions.Keys.ToArray();
        var progress = _world.Services.Get<AchievementProgress>();
        // An unlocked id shows its local date, a locked one its progress. Ids without a
        // description follow the described ones, so an unlock stored under an unknown id still
        // gets a row.
        var rows = ids.Concat(_achievements!.Keys.Where(k => !ids.Contains(k)))
            .Select(id => _achievements.TryGetValue(id, out var at)
                ? new Overlay.ListOverlayView.Row(T(id, DisplayName(id)), at.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), true, T(id + "_desc", Describe(id)))
                : new Overlay.ListOverlayView.Row(T(id, DisplayName(id)), Progress(progress?.Of(id)), false, T(id + "_desc", Describe(id))))
            .ToArray();
        Show(T("GlobalScoresAchievements", "Achievements"), rows, T("AchievementsNone", "No achievements yet."));
    }

    public void ShowLeaderboards()
    {
        Load();
        var id = CorvanaCore.GPSIds.leaderboard_best_scores;
        // A board without scores becomes an empty list, so the overlay gets the "none yet" text.
        // Only the first row, the best score, passes true for the flag that marks unlocked
        // achievements in the other list.
        var rows = (_boards!.TryGetValue(id, out var l) ? l : new())
            .Select((x, i) => new Overlay.ListOverlayView.Row((i + 1) + ".  " + x.score.ToString("N0", CultureInfo.InvariantCulture),
                x.at.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), i == 0, x.note))
            .ToArray();
        Show(T("BestScores", "Best scores"), rows, T("BestScoresNone", "Play a song to set a score."));
    }

    // In the player's language when the tables have the key.
    private string T(string key, string english) => Overlay.OverlayKit.Text(_world, key, english);

    /// <summary>What earns each achievement the game awards, as the service's own page would say it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Descriptions = new Dictionary<string, string>
    {
        [CorvanaCore.GPSIds.achievement_rookie] = "Set a score on every song at Easy",
        [CorvanaCore.GPSIds.achievement_street_musician] = "Set a score on every song at Medium",
        [CorvanaCore.GPSIds.achievement_rock_star] = "Set a score on every song at Hard",
        [CorvanaCore.GPSIds.achievement_human_metronome] = "Hit every note of every song",
        [CorvanaCore.GPSIds.achievement_star_player] = "Earn three stars on every song",
    };

    // A note comes from the game or the file: kept to one short line.
    private static string OverlayTextLimit(string s) => s.Length > 80 ? s[..80] : s;

    private static string Describe(string id) => Descriptions.TryGetValue(id, out var d) ? d : "";

    /// <summary>
    /// Without a count, or with nothing needed, the text is just "locked". Done is capped at
    /// Needed, so 12 of 10 reads "10 / 10 songs".
    /// </summary>
    private string Progress(AchievementProgress.Entry? p) =>
        p == null || p.Needed <= 0 ? T("AchievementLocked", "locked")
            : string.Format(CultureInfo.InvariantCulture, T("AchievementProgress", "{0} / {1} songs"), Math.Min(p.Done, p.Needed), p.Needed);

    private void Show(string title, IReadOnlyList<Overlay.ListOverlayView.Row> rows, string empty)
    {
        if (ShowList == null) { _world.Log.Error("Games service: no overlay to show " + title); return; }
        ShowList(title, rows, empty);
    }

    /// <summary>"achievement_street_musician" shows as "Street musician".</summary>
    public static string DisplayName(string id)
    {
        var s = id.StartsWith("achievement_", StringComparison.Ordinal) ? id["achievement_".Length..] : id;
        s = s.Replace('_', ' ').Trim();
        // An id with nothing left after the prefix and underscores are taken off, such as
        // "achievement_" alone, is shown as it stands; this also keeps s[0] within range.
        return s.Length == 0 ? id : char.ToUpperInvariant(s[0]) + s[1..];
    }

    private CorvanaCore.FacadeHost FacadeHostOf() => CorvanaCore.FacadeHost.Of(_world);

    /// <summary>
    /// Reads the file at most once per instance. A missing file leaves both dictionaries empty, and
    /// a damaged single entry is skipped, while a file that is unusable as a whole is logged and
    /// moved aside.
    /// </summary>
    private void Load()
    {
        if (_achievements != null) return;
        // Created before the file is touched, so a failed read still leaves usable dictionaries
        // and is not tried again on the next call.
        _achievements = new(StringComparer.Ordinal);
        _boards = new(StringComparer.Ordinal);
        var path = FilePath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes || info.LinkTarget != null) throw new FormatException("not a games-service file (size or link)");
            // A FIFO has no length and blocks on opening: only a regular file is read, and at most its limit.
            var root = JsonNode.Parse(RegularFile.ReadAllBytes(path, MaxFileBytes)) as JsonObject ?? throw new FormatException("not a JSON object");
            // An achievement whose time is not a readable date text is left out, so it counts as
            // locked again.
            if (root["achievements"] is JsonObject a)
                foreach (var kv in a)
                    if (kv.Value is JsonValue v && v.TryGetValue<string>(out var t) && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                        _achievements[kv.Key] = at.ToUniversalTime();
            if (root["leaderboards"] is JsonObject b)
                foreach (var kv in b)
                {
                    if (kv.Value is not JsonArray arr) continue;
                    var list = new List<(long, DateTime, string)>();
                    // Save writes the best scores first, so the first ten objects are the ones to
                    // keep. A score must be a whole number of zero or more; an unreadable date
                    // does not cost the entry, which then gets the Unix epoch.
                    foreach (var e in arr.OfType<JsonObject>().Take(KeptScores))
                        if (e["score"] is JsonValue sv && sv.TryGetValue<long>(out var sc) && sc >= 0)
                            list.Add((sc, e["at"] is JsonValue av && av.TryGetValue<string>(out var ats) && DateTime.TryParse(ats, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d.ToUniversalTime() : DateTime.UnixEpoch,
                                OverlayTextLimit(e["note"] is JsonValue nv && nv.TryGetValue<string>(out var note) ? note : "")));
                    // Sorted again because the order in the file is not relied on, while later
                    // code needs the highest first.
                    list.Sort((x, y) => y.Item1.CompareTo(x.Item1));
                    _boards[kv.Key] = list;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            _world.Log.Error("Games service: " + path + " cannot be read (" + e.Message + "); it is kept aside and a new one begun");
            // The tick count gives the copy its own name, and false forbids overwriting. Moving it
            // away keeps the next Save from replacing the unreadable file; if the move fails, play
            // goes on all the same.
            try { File.Move(path, path + ".unreadable-" + DateTime.UtcNow.Ticks, false); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes the whole state, not just the change, so Load must have run before it. A failed write
    /// is only logged: the values stay in memory and go out with the next Save. Times use the "o"
    /// format, which Load reads back without loss.
    /// </summary>
    private void Save()
    {
        var root = new JsonObject
        {
            ["player"] = "local",
            ["achievements"] = new JsonObject(_achievements!.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value.ToString("o", CultureInfo.InvariantCulture))))),
            ["leaderboards"] = new JsonObject(_boards!.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)new JsonArray(
                kv.Value.Select(x => (JsonNode?)new JsonObject { ["score"] = x.score, ["at"] = x.at.ToString("o", CultureInfo.InvariantCulture), ["note"] = x.note }).ToArray())))),
        };
        if (_world.Data.IsInMemory) return;
        try { AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Games service: progress not saved: " + e.Message);
        }
    }
}
