/*
 * Picks the player's highest-scoring songs from the save data and writes them into row widgets
 * assigned from outside. Refresh runs on enable and on start, asks Best for the ranked lines,
 * keeps them in Shown, then fills or hides each row. Best works only from its arguments and gets
 * titles through NameOf.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// The player's best songs beside the leaderboard, which holds only the total: each row names the song, the
/// difficulty of its best score, that score and its stars. Filled whenever the panel opens.
/// </summary>
public sealed class BestSongsPanel : BaseBehaviour
{
    public const int Rows = 5;
    /// <summary>
    /// Indexed by Line.Difficulty, which Best keeps within 0..2; a further difficulty needs a key
    /// here and a higher limit there.
    /// </summary>
    private static readonly string[] DifficultyKeys = { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" };

    /// <summary>
    /// Empty rather than null, so a Refresh that comes before the widgets are assigned loops over
    /// nothing.
    /// </summary>
    public RichText?[] titles = Array.Empty<RichText?>();
    public RichText?[] details = Array.Empty<RichText?>();
    public StarTrackBar?[] stars = Array.Empty<StarTrackBar?>();
    public GameObject?[] rows = Array.Empty<GameObject?>();
    public RichText? emptyText;

    private SongDataBase? m_songs;

    public void Construct([InjectOptional] SongDataBase? songs = null) => m_songs = songs;

    public sealed record Line(string Title, int Difficulty, int Score, int Stars);

    public IReadOnlyList<Line> Shown { get; private set; } = Array.Empty<Line>();

    protected override void OnEnable() => Refresh();
    protected override void Start() => Refresh();

    public void Refresh()
    {
        // Without player values the rows and Shown stay as they were.
        if (m_saveData?.PlayerValues == null) return;
        Shown = Best(m_saveData.PlayerValues, m_songs, Rows);
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < Shown.Count;
            rows[i]?.SetActive(used);
            if (!used) continue;
            var l = Shown[i];
            Set(titles, i, (i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + l.Title);
            Set(details, i, m_localizationManager.GetText(DifficultyKeys[l.Difficulty]) + "  ·  " + l.Score.ToString("N0", CultureInfo.InvariantCulture));
            if (i < stars.Length) stars[i]?.SetStars(l.Stars);
        }
        emptyText?.GameObject.SetActive(Shown.Count == 0);
    }

    /// <summary>Each song once, at the difficulty of its highest score, highest first.</summary>
    public static IReadOnlyList<Line> Best(PlayerValues player, SongDataBase? songs, int count)
    {
        var lines = new List<Line>();
        foreach (var s in player.songsInfo ?? new List<SongInfo>())
        {
            if (s?.Score == null) continue;
            // -1 stands for no score above zero, which drops the song. The comparison is strict,
            // so a tie keeps the lower difficulty: scores of 500, 900, 900 give 1.
            int best = -1;
            for (int d = 0; d < Math.Min(3, s.Score.Length); d++)
                if (s.Score[d] > 0 && (best < 0 || s.Score[d] > s.Score[best])) best = d;
            if (best < 0) continue;
            // Stars may be null or shorter than Score; the song then counts as having 0.
            int st = s.Stars != null && best < s.Stars.Length ? s.Stars[best] : 0;
            lines.Add(new Line(NameOf(s.Code, player, songs), best, s.Score[best], Math.Clamp(st, 0, 3)));
        }
        return lines.OrderByDescending(l => l.Score).ThenBy(l => l.Title, StringComparer.Ordinal).Take(count).ToArray();
    }

    /// <summary>
    /// Tries the song database, then the player's local songs, then the bare code, and "?" when the
    /// code is null; blank names are passed over.
    /// </summary>
    private static string NameOf(string? code, PlayerValues player, SongDataBase? songs)
    {
        var track = songs?.Tracks.FirstOrDefault(t => t.internalCode == code)?.trackData?.TrackName;
        if (!string.IsNullOrWhiteSpace(track)) return track;
        var own = player.lstLocalSongs?.FirstOrDefault(l => l?.code == code)?.name;
        return !string.IsNullOrWhiteSpace(own) ? own : code ?? "?";
    }

    private static void Set(RichText?[] texts, int i, string s)
    {
        if (i < texts.Length && texts[i] != null) texts[i]!.Text = s;
    }
}
