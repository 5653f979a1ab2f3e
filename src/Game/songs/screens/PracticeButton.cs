using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// "Practice" beside Play on the song list: loads the selected song's chart like Play does, then opens the
/// game scene in practice, on its section picker. No ad offer comes before it: practice is not a play.
/// </summary>
public sealed class PracticeButton : BaseBehaviour
{
    public SongListController? screen;
    public Button? button;
    private TrackLevelVersionManager m_charts = null!;
    private AnalyzerBridge? m_analyzer;
    private bool _loading;

    public void Construct(TrackLevelVersionManager charts, [InjectOptional] AnalyzerBridge? analyzer = null)
    {
        m_charts = charts;
        m_analyzer = analyzer;
    }

    protected override void Start() => button?.OnClick.AddListener(Click);

    protected override void Update()
    {
        if (button == null || screen == null) return;
        bool on = screen.IsPlayEnabled && !_loading;
        if (button.Interactable == on) return;
        button.Interactable = on;
        if (button.TargetGraphic != null) button.TargetGraphic.Color = on ? Color.White : new Color(1, 1, 1, 0.45f);
    }

    public void Click()
    {
        var track = screen?.m_listController.SelectedTrack;
        if (screen == null || track == null || !screen.IsPlayEnabled || screen.IsLoadingChart || _loading) return;
        _loading = true;
        m_charts.GetTrackLevelVersionAsync(track, m_saveData.PlayerValues.difficultySelected, null, chart =>
        {
            _loading = false;
            if (!this.Exists() || screen == null) return;
            if (chart == null)
            {
                World.Log.Error("The chart of " + track.Code + " could not be loaded for practice");
                NativeBridge.ShowToast(m_localizationManager.GetText("Retry"));
                return;
            }
            var data = m_sessionData.Data;
            if (track.TrackListInfo.trackData.isFromPhone)
            {
                // An own song's chart is generated while it plays; practice needs all of it first, for its sections.
                // The song's kept chart (from an earlier play) is whole already, and is the one Play plays.
                bool whole = m_analyzer is { IsAnalysing: false } && chart.Notes.Count > 0;
                m_analyzer?.StopAudioAnalysis();
                var path = track.TrackListInfo.trackData.GetFileSystemPath();
                if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
                int difficulty = m_saveData.PlayerValues.difficultySelected;
                if (!whole)
                {
                    try { chart = OfflineChartGenerator.Generate(path, difficulty).Chart; }
                    catch (Exception e) when (e is AudioLoadException or IOException or UnauthorizedAccessException or ArgumentException)
                    {
                        World.Log.Error("The chart of " + track.Code + " could not be generated for practice: " + e.Message);
                        NativeBridge.ShowToast(m_localizationManager.GetText("Retry"));
                        return;
                    }
                    // Kept as the song's chart: a later play plays the chart that was practised.
                    var kept = m_analyzer?.KeptCharts;
                    if (kept?.KeyOf(path, difficulty) is { } key) kept.Keep(key, chart, path);
                }
            }
            data.trackLevelVersion = chart;
            data.isInterRewardedEarned = false;
            data.nextPlay = new PlayRequest { Options = PlayerOptions.Load(World.Settings), Practice = new PracticeRange(), PracticeSetup = true };
            // On the next frame: the generator ran a world of its own.
            World.Post(() => { if (this.Exists() && screen.Exists()) screen.GoToGameSceneAndPlay(track); });
        });
    }
}
