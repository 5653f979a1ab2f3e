using System.Globalization;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The selected song at a glance, beside the list on a wide window: its art, name, style and length, the best
/// score and stars at the chosen difficulty, and the number of notes of each difficulty once its charts are here.
/// </summary>
public sealed class SongDetailsPanel : BaseBehaviour
{
    public SongListControllerTemp? list;
    public Image? art;
    public Image? artNote;
    public RichText? title;
    public RichText? subtitle;
    public RichText? best;
    public RichText? difficulty;
    public RichText? notes;
    public RichText? hint;
    public Image[] stars = Array.Empty<Image>();
    /// <summary>Loads a catalog song's chart of one difficulty; null leaves the counts out.</summary>
    public Action<PlaylistTrackData, int, Action<TrackLevelVersion?>>? loadChart;
    /// <summary>Where own songs' charts are kept; null shows no counts for them.</summary>
    public KeptCharts? keptCharts;

    private static readonly string[] DifficultyKeys = { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" };
    private readonly Dictionary<string, int?[]> _counts = new();
    private string? _shownCode;
    private int _shownDifficulty = -1, _shownScore = -1;

    /// <summary>Notes of each difficulty of a song as far as known (null: not loaded yet or not known).</summary>
    public IReadOnlyList<int?>? CountsOf(string code) => _counts.TryGetValue(code, out var c) ? c : null;

    protected override void LateUpdate()
    {
        var track = list?.SelectedTrack;
        int d = Math.Clamp(m_saveData?.PlayerValues?.difficultySelected ?? 0, 0, 2);
        int score = track?.SongInfoPersisted.Score is { Length: > 2 } sc ? sc[d] : 0;
        if (track?.Code == _shownCode && d == _shownDifficulty && score == _shownScore) return;
        _shownCode = track?.Code;
        _shownDifficulty = d;
        _shownScore = score;
        Show(track, d);
    }

    private string Text(string key) => m_localizationManager?.GetText(key) ?? key;

    private void Show(PlaylistTrackData? track, int d)
    {
        bool any = track != null;
        foreach (var t in new[] { title, subtitle, best, difficulty, notes }) t?.GameObject.SetActive(any);
        foreach (var s in stars) s.GameObject.SetActive(any);
        hint?.GameObject.SetActive(!any);
        if (art != null) art.Color = any ? ArtColour(track!.Code) : new Color(0.25f, 0.2f, 0.35f, 1);
        if (track == null) return;
        var data = track.TrackListInfo.trackData;
        if (title != null) title.Text = data.TrackName;
        if (subtitle != null)
            subtitle.Text = string.Join("  ·  ", new[] { data.Style, SongTrackScript.FormatDuration(data.Duration) }.Where(p => !string.IsNullOrWhiteSpace(p)));
        var info = track.SongInfoPersisted;
        int starCount = info.Stars is { Length: > 2 } st ? st[d] : 0;
        int score = info.Score is { Length: > 2 } sc ? sc[d] : 0;
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < starCount ? new Color(1f, 0.8f, 0.25f, 1) : new Color(1, 1, 1, 0.18f);
        if (best != null) best.Text = Text("SongBestScore") + ": " + score.ToString("N0", CultureInfo.InvariantCulture);
        if (difficulty != null) difficulty.Text = Text(DifficultyKeys[d]);
        ShowCounts(track, d);
    }

    private void ShowCounts(PlaylistTrackData track, int d)
    {
        if (notes == null) return;
        var data = track.TrackListInfo.trackData;
        if (!_counts.TryGetValue(track.Code, out var counts))
        {
            counts = new int?[3];
            _counts[track.Code] = counts;
            // Own songs get their chart while they play, kept from the first play on; catalog charts come with
            // the song's download.
            if (data.isFromPhone && keptCharts != null) CountKept(track, counts);
            else if (loadChart != null && !data.isFromPhone && data.DataDownloaded)
                for (int i = 0; i < 3; i++)
                {
                    int k = i;
                    var code = track.Code;
                    loadChart(track, k, chart =>
                    {
                        if (chart == null || !this.Exists()) return;
                        counts[k] = chart.Notes.Count;
                        if (_shownCode == code) _shownScore = -1; // shown again next frame
                    });
                }
        }
        var parts = new List<string>(3);
        for (int i = 0; i < 3; i++)
            parts.Add(Text(DifficultyKeys[i]) + " " + (counts[i]?.ToString(CultureInfo.InvariantCulture) ?? "–"));
        notes.Text = Text("SongNotes") + ": " + string.Join("   ", parts);
    }

    // Reading a kept chart hashes the song file: off the main thread, once per song while the list is open.
    private void CountKept(PlaylistTrackData track, int?[] counts)
    {
        var kept = keptCharts!;
        var path = KeptCharts.SongPathOf(track.TrackListInfo);
        var code = track.Code;
        var world = World;
        Task.Run(() =>
        {
            var found = new int?[3];
            for (int i = 0; i < 3; i++) found[i] = kept.NoteCount(path, i);
            world.Post(() =>
            {
                if (!this.Exists()) return;
                Array.Copy(found, counts, 3);
                if (_shownCode == code) _shownScore = -1; // shown again next frame
            });
        });
    }

    /// <summary>A colour of its own for each song, the same every time.</summary>
    public static Color ArtColour(string code)
    {
        uint h = 2166136261;
        foreach (char c in code) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        return FromHsv(hue, 0.55f, 0.85f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(v * (1 - s + s * r), v * (1 - s + s * g), v * (1 - s + s * b), 1);
    }
}
