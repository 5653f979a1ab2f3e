using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// On the results of a play: what the player options changed ("No fail", the hit window when not Normal, a
/// watched replay), and "Watch replay", which plays the replay just recorded back through the game scene.
/// </summary>
public sealed class ResultsPlayMarks : BaseBehaviour
{
    public RichText? marks;
    public Button? watch;

    /// <summary>
    /// Puts the line on a results column, centred <paramref name="marksTop"/> units under its top, and "Watch replay"
    /// (<paramref name="watchSize"/>) into <paramref name="buttons"/>, a <see cref="ButtonRow"/> that places it
    /// among the screen's other buttons.
    /// </summary>
    public static ResultsPlayMarks Build(UiKit ui, RectTransform column, float marksTop, Transform buttons, Vector2 watchSize)
    {
        var m = column.GameObject.AddComponent<ResultsPlayMarks>();
        m.marks = UiKit.TextLabel(column.GameObject, "PlayMarks", "", UiKit.Top, new Vector2(0, -marksTop), new Vector2(900, 44), 30, UiArt.Accent, bold: true, bestFit: true);
        m.watch = ui.Button(buttons, "btnWatchReplay", "WatchReplay", UiKit.Center, Vector2.Zero, watchSize, ButtonStyle.Secondary);
        if (m.watch.GameObject.Transform.Find("Label")?.GameObject.GetComponent<RichText>() is { } label) label.MinFontSize = 16;
        m.watch.OnClick.AddListener(m.Watch);
        return m;
    }

    protected override void Start()
    {
        var play = m_sessionData.Data.currentPlay;
        var parts = new List<string>();
        if (play.IsReplay) parts.Add(m_localizationManager.GetText("Replay"));
        if (play.IsPractice) parts.Add(m_localizationManager.GetText("Practice"));
        if (play.Options.NoFail) parts.Add(m_localizationManager.GetText("NoFail"));
        if (play.Options.HitWindow != HitWindowPreset.Normal)
            parts.Add(m_localizationManager.GetText("HitWindow") + ": " + m_localizationManager.GetText("HitWindow_" + play.Options.HitWindow));
        if (marks != null) marks.Text = string.Join(" · ", parts);
        watch?.GameObject.SetActive(play.Recorded != null && m_sessionData.Data.trackLevelVersion != null);
    }

    public void Watch()
    {
        var data = m_sessionData.Data;
        var r = data.currentPlay.Recorded;
        if (r == null || data.trackLevelVersion == null) return;
        if (ReplayChartHash.Of(data.trackLevelVersion) != r.chartHash)
        {
            World.Log.Error("The replay's chart is not the one loaded; it cannot be watched");
            return;
        }
        SfxController.PlaySoundButton();
        var options = PlayerOptions.Load(World.Settings);
        options.NoFail = r.noFail;
        options.HitWindow = r.HitWindow;
        options.SongSpeed = r.songSpeed;
        m_configurator.InfiniteLife = r.infiniteLife;
        data.nextPlay = new PlayRequest { Options = options, Watch = r };
        SceneFlowManager.ChangeScene(Consts.Scenes.GameScene);
    }
}
