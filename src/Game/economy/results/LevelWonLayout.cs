using ZV.Game.Songs;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// Contributes no bindings of its own; the type serves as the argument of SceneWiring.Context in
/// Build.
/// </summary>
public sealed class LevelWonInstaller : Component, IInstaller
{
    public void InstallBindings(DiContainer c) { }
}

/// <summary>
/// The results screen: song title, three stars, coins and score, the hit statistics (hit rate, best combo, the
/// four grades and the timing with its histogram and offset suggestion), the collect-coins popup and the buttons (next song, restart, menu).
/// </summary>
public static class LevelWonLayout
{
    public static LevelWonUIController Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<LevelWonInstaller>(scene);
        var column = ui.Screen(scene, "LevelWonCanvas");
        ui.Heading(column, "LevelWon");
        var screen = column.GameObject.AddComponent<LevelWonUIControllerZV2>();
        screen.txtSongTitle = Value(ui, column.Transform, "txtSongTitle", 56, UiKit.Top, new Vector2(0, -330), new Vector2(900, 90), UiArt.Text);
        screen.starsController = Stars(column);
        (screen.coinAnimator, screen.scoreAnimator) = Counters(column, ui, screen.animationDuration);
        screen.statsPanel = Stats(column, ui, screen);
        screen.comboStatsPanel = Grades(column, ui, screen);
        // Between the grades and the social row over the buttons.
        screen.timingPanel = TimingResultsPanel.Build(column.Transform, ui, UiKit.Top, new Vector2(0, -1165)).GameObject;
        screen.buttonsPanel = Buttons(column, ui, screen);
        LevelWonSocialLayout.Build(column, screen.buttonsPanel, ui, screen);
        screen.m_CollectCoinsPopup = CollectPopup(scene, ui);
        LevelWonWideLayout.Apply(column);
        // Each popup gets its own canvas above the results, the offer above the rating prompt.
        var rateCanvas = scene.CreateObject("RatePopupCanvas");
        EconomyUi.Overlay(rateCanvas, 20);
        screen.ratePopup = RatePopupLayout.Build(rateCanvas.CreateChild("RatePopup"));
        var offerCanvas = scene.CreateObject("LimitedOfferCanvas");
        EconomyUi.Overlay(offerCanvas, 25);
        screen.limitedOfferParent = offerCanvas.Transform;
        return screen;
    }

    /// <summary>
    /// A text the controller fills in later, hence the empty start and literal: true, where the
    /// captions pass a key. It ignores raycasts, so it does not take taps.
    /// </summary>
    private static RichText Value(UiKit ui, Transform parent, string name, float size, Vector2 anchor, Vector2 offset, Vector2 box, Color color, bool bold = false)
    {
        var t = ui.Label(parent, name, "", size, bold: bold, color: color, literal: true);
        UiKit.Place(t.GameObject, anchor, offset, box, UiKit.Center);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Each slot holds a faint star that is visible from the start and a bright one on top whose
    /// image stays disabled until StarLevelWonController.Show grows it in. The array runs left to
    /// right, which is also the order of appearance.
    /// </summary>
    private static StarsLevelWonController Stars(RectTransform column)
    {
        var row = UiKit.Child(column.Transform, "Stars");
        UiKit.Place(row, UiKit.Top, new Vector2(0, -520), new Vector2(800, 260), UiKit.Center);
        var ctl = row.AddComponent<StarsLevelWonController>();
        ctl.stars = new StarLevelWonController[3];
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 250 : 200;
            var slot = UiKit.Child(row.Transform, "StarSlot" + i);
            // The offsets come out as x = -250, 0 and 250, with the middle star larger and 30
            // units higher than its neighbours.
            UiKit.Place(slot, UiKit.Center, new Vector2((i - 1) * 250, i == 1 ? 20 : -10), new Vector2(size, size));
            var empty = slot.AddComponent<Image>();
            empty.Sprite = SongIcons.Star;
            empty.Color = new Color(1, 1, 1, 0.16f);
            var star = UiKit.Child(slot.Transform, "Star");
            // Filling the slot makes the bright star cover the faint one exactly once its scale
            // settles at 1.
            star.GetComponent<RectTransform>()!.Stretch();
            var img = star.AddComponent<Image>();
            img.Sprite = SongIcons.Star;
            img.Color = UiArt.Accent;
            img.Enabled = false;
            var s = star.AddComponent<StarLevelWonController>();
            s.image = img;
            // Under the slot, so the star's landing scale does not carry the sparks.
            s.particles = UiParticles.StarBurst(slot.Transform, SongIcons.Star, UiArt.Accent, seed: 7 + i);
            ctl.stars[i] = s;
        }
        return ctl;
    }

    private static (CoinAnimationHolder coins, ScoreAnimator score) Counters(RectTransform column, UiKit ui, float seconds)
    {
        var panel = ui.Panel(column.Transform, "Counters", UiKit.Top, new Vector2(0, -665), new Vector2(940, 170));
        var coinsLabel = ui.Label(panel.Transform, "CoinsLabel", "Coins", 38, color: UiArt.TextDim);
        UiKit.Place(coinsLabel.GameObject, new Vector2(0.27f, 0.5f), new Vector2(0, 48), new Vector2(400, 56), UiKit.Center);
        var coinsText = Value(ui, panel.Transform, "txtCoins", 66, new Vector2(0.27f, 0.5f), new Vector2(0, -25), new Vector2(420, 84), UiArt.Accent, bold: true);
        var holder = panel.GameObject.AddComponent<CoinAnimationHolderZV2>();
        holder.txtCoins = coinsText;
        var scoreLabel = ui.Label(panel.Transform, "ScoreLabel", "Score", 38, color: UiArt.TextDim);
        UiKit.Place(scoreLabel.GameObject, new Vector2(0.73f, 0.5f), new Vector2(0, 48), new Vector2(400, 56), UiKit.Center);
        var score = Value(ui, panel.Transform, "txtScore", 66, new Vector2(0.73f, 0.5f), new Vector2(0, -25), new Vector2(420, 84), UiArt.Text, bold: true);
        var counter = score.GameObject.AddComponent<ScoreAnimatorZV2>();
        counter.m_ScoreText = score;
        counter.Duration = seconds;
        return (holder, counter);
    }

    private static GameObject Stats(RectTransform column, UiKit ui, LevelWonUIControllerZV2 screen)
    {
        var panel = ui.Panel(column.Transform, "Statistics", UiKit.Top, new Vector2(0, -845), new Vector2(940, 150));
        // Four columns side by side within the panel's frame (x 40..900 of 940), the timing's the widest.
        // The hit rate (which the stars follow) with the accuracy weighted by grade beside it.
        screen.txtHitRate = Pair(ui, panel.Transform, "HitRate", "txtHitRate", new Vector2(130 / 940f, 0.5f), width: 160);
        screen.txtAccuracy = Pair(ui, panel.Transform, "Accuracy", "txtAccuracy", new Vector2(310 / 940f, 0.5f), width: 160);
        screen.txtMaxCombo = Pair(ui, panel.Transform, "MaxCombo", "txtMaxCombo", new Vector2(510 / 940f, 0.5f), width: 200);
        screen.txtTiming = Pair(ui, panel.Transform, "Timing", "txtTiming", new Vector2(760 / 940f, 0.5f), 38, width: 260);
        // The captions in one size rather than each shrinking by itself.
        var captions = panel.GameObject.AddComponent<UniformLabelSize>();
        captions.maxSize = 36;
        captions.minSize = 22;
        foreach (var key in new[] { "HitRate", "Accuracy", "MaxCombo", "Timing" })
            if (panel.Transform.Find(key + "Label")?.GameObject.GetComponent<RichText>() is { } caption) captions.labels.Add(caption);
        // The median over the spread (the controller breaks the line between them), each shrinking on its line
        // rather than a unit broken onto a line of its own.
        screen.txtTiming.WordWrap = false;
        screen.txtTiming.BestFit = true;
        screen.txtTiming.MinFontSize = 20;
        return panel.GameObject;
    }

    private static GameObject Grades(RectTransform column, UiKit ui, LevelWonUIControllerZV2 screen)
    {
        var panel = ui.Panel(column.Transform, "ComboStatistics", UiKit.Top, new Vector2(0, -1005), new Vector2(940, 150));
        // The grades by the names and colours they have on the board while playing.
        screen.txtPerfect = Pair(ui, panel.Transform, "GradePerfect", "txtPerfect", new Vector2(0.14f, 0.5f), color: new Color(1f, 0.8f, 0.2f, 1));
        screen.txtGood = Pair(ui, panel.Transform, "GradeGreat", "txtGood", new Vector2(0.38f, 0.5f), color: new Color(0.4f, 0.85f, 1f, 1));
        screen.txtBad = Pair(ui, panel.Transform, "GradeGood", "txtBad", new Vector2(0.62f, 0.5f), color: new Color(0.6f, 1f, 0.5f, 1));
        screen.txtMiss = Pair(ui, panel.Transform, "GradeMiss", "txtMiss", new Vector2(0.86f, 0.5f), color: new Color(1f, 0.45f, 0.45f, 1));
        return panel.GameObject;
    }

    // A caption by key over a value, both within the frame of a 150-unit panel; a long caption shrinks on its line.
    private static RichText Pair(UiKit ui, Transform parent, string key, string name, Vector2 anchor, float size = 56, Color? color = null, float width = 260)
    {
        var caption = ui.Label(parent, key + "Label", key, 36, color: UiArt.TextDim);
        caption.WordWrap = false;
        UiKit.Place(caption.GameObject, anchor, new Vector2(0, 40), new Vector2(width, 44), UiKit.Center);
        return Value(ui, parent, name, size, anchor, new Vector2(0, -22), new Vector2(width + 20, 76), color ?? UiArt.Text, bold: true);
    }

    // Next song over a row of the other ways on: play again, watch the replay just recorded, the song list. The
    // row closes up when there is no replay to watch. The marks line of the play's options goes under the heading.
    private static GameObject Buttons(RectTransform column, UiKit ui, LevelWonUIControllerZV2 screen)
    {
        var group = UiKit.Child(column.Transform, "Buttons");
        UiKit.Place(group, UiKit.Bottom, new Vector2(0, 90), new Vector2(1000, 400), new Vector2(0.5f, 0));
        screen.btnNext = ui.Button(group.Transform, "btnNext", "NextSong", UiKit.Center, new Vector2(0, 95), new Vector2(720, 170), ButtonStyle.Positive);
        var row = ButtonRow.Build(group.Transform, "SecondaryButtons", UiKit.Center, new Vector2(0, -100), new Vector2(940, 150), spacing: 25).Transform;
        screen.btnRestart = ui.Button(row, "btnRestart", "Restart", UiKit.Center, Vector2.Zero, new Vector2(450, 150), ButtonStyle.Secondary);
        ResultsPlayMarks.Build(ui, column, 262, row, new Vector2(450, 150));
        screen.btnMenu = ui.Button(row, "btnMenu", "Menu", UiKit.Center, Vector2.Zero, new Vector2(450, 150), ButtonStyle.Secondary);
        return group;
    }

    /// <summary>Collect the coins, or double them with a rewarded video.</summary>
    public static CollectCoinsLevelWonController CollectPopup(Scene scene, UiKit ui)
    {
        var root = scene.CreateObject("CollectCoinsPopup");
        var column = ui.PopupScreen(root, 15);
        var panel = ui.Panel(column.Transform, "Panel", UiKit.Center, new Vector2(0, -120), new Vector2(880, 700));
        // The component sits on the popup's root, so its IsShown and Hide act on the whole popup
        // and not just on the panel.
        var popup = root.AddComponent<CollectCoinsLevelWonController>();
        var title = ui.Label(panel.Transform, "Title", "CoinsEarned", 60, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -90), new Vector2(760, 100));
        popup.txtCoins = Value(ui, panel.Transform, "txtCoins", 100, UiKit.Top, new Vector2(0, -255), new Vector2(700, 130), UiArt.Accent, bold: true);
        popup.btnDouble = ui.Button(panel.Transform, "btnDouble", "ReceiveDoubleCoins", UiKit.Bottom, new Vector2(0, 210), new Vector2(640, 150), ButtonStyle.Positive);
        popup.btnCollect = ui.Button(panel.Transform, "btnCollect", "Collect", UiKit.Bottom, new Vector2(0, 50), new Vector2(640, 130), ButtonStyle.Secondary);
        // Starts hidden; the controller sets the callbacks and then calls Show after the stars.
        root.SetActive(false);
        return popup;
    }
}
