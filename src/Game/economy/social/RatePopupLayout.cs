/*
 * Builds the rating prompt as a hidden object tree: a dimmed backdrop, one controller on the root
 * and four stacked panels, of which the stars panel alone starts active. Build hands each panel to
 * a controller field, and its button handlers call back into that controller, which does the
 * switching between panels. A press on a star goes from its toggle to the star row, which lights
 * the stars and enables the accept button; accepting then leads to the comment panel or the store
 * panel.
 */
using ZV.Platform.UI;
using static ZV.Game.Economy.EconomyUi;

namespace ZV.Game.Economy;

/// <summary>The rating prompt's four panels over a dimmed screen.</summary>
public static class RatePopupLayout
{
    public static readonly Template Template = new("RatePopup", go => Build(go));

    public static RatePopupController Build(GameObject go)
    {
        go.AddComponent<RectTransform>();
        Dimmer(go);
        // Added before the panels because their button handlers capture it. The controller skips
        // null panel fields silently, so a panel left unassigned below would simply not open.
        var ctl = go.AddComponent<RatePopupController>();
        var center = new Vector2(0.5f, 0.5f);

        var starsPanel = Box(go, "PutStarsPopup", center, Vector2.Zero, new Vector2(960, 760)).GameObject;
        // Kept clear of the close button in the corner.
        Label(starsPanel, "Title", "ENJOYING THE GAME?", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(700, 100), 62, Gold, bold: true, key: "RateTitle");
        Label(starsPanel, "Message", "Tap the stars to rate it.", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(880, 80), 44, Muted, key: "RateMessage");
        var starsCtl = starsPanel.AddComponent<RatePopupStars>();
        var toggles = new StarToggle[5];
        for (int i = 0; i < 5; i++)
        {
            // The offset (i - 2) * 165 centres the row on the middle star: x runs -330, -165, 0,
            // 165, 330.
            var img = Icon(starsPanel, "Star" + (i + 1), "icons/star_empty", new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 165, 20), 150);
            // Without this the image would not receive the presses that StarToggle handles.
            img.RaycastTarget = true;
            var t = img.GameObject.AddComponent<StarToggle>();
            t.image = img;
            t.offImage = img.Sprite;
            // If the lit sprite is missing, the star keeps its empty look but still counts as
            // selected.
            t.onImage = GameSkinLoader.Resource("icons/star") ?? img.Sprite;
            toggles[i] = t;
        }
        // Array order must be left to right: RatePopupStars.Start takes each toggle's index from
        // it. Touching index 3 selects four stars, enough for the store panel; index 2 selects
        // three and leads to the comment panel.
        starsCtl.stars = toggles;
        starsCtl.BtnAccept = Button(starsPanel, "EvaluateRate", "RATE", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(520, 130),
            ButtonKind.Positive, () => { ctl.PlayButtonSound(); ctl.EvaluateRate(); }, key: "RateButton");
        CloseButton(starsPanel, ctl);
        ctl.stars = starsCtl;
        ctl.PutStarsPopup = starsPanel;

        var comment = Box(go, "SendCommentPopup", center, Vector2.Zero, new Vector2(960, 700)).GameObject;
        Label(comment, "Title", "HOW CAN WE DO BETTER?", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(700, 100), 58, Gold, bold: true, key: "RateCommentTitle");
        Label(comment, "Message", "Your mail program opens with a message to us: tell us what to improve.", new Vector2(0.5f, 0.5f), new Vector2(0, 60),
            new Vector2(820, 200), 46, Color.White, wrap: true, key: "RateCommentMessage");
        // OnCommentSend passes this label's text to the mail app.
        ctl.TxtComment = Label(comment, "TxtComment", "", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(820, 60), 40, Muted);
        Button(comment, "OnCommentSend", "WRITE TO US", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(560, 130),
            ButtonKind.Positive, () => { ctl.PlayButtonSound(); ctl.OnCommentSend(); }, key: "RateWriteToUs");
        CloseButton(comment, ctl);
        ctl.SendCommentPopup = comment;

        var store = Box(go, "RateOnStorePopup", center, Vector2.Zero, new Vector2(960, 700)).GameObject;
        Label(store, "Title", "THANK YOU!", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(880, 100), 66, Gold, bold: true, key: "RateThankYou");
        Label(store, "Message", "Would you give us those stars on the store too?", new Vector2(0.5f, 0.5f), new Vector2(0, 60),
            new Vector2(820, 200), 48, Color.White, wrap: true, key: "RateOnStoreMessage");
        Button(store, "OnRateNow", "RATE NOW", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(560, 130),
            ButtonKind.Positive, () => { ctl.PlayButtonSound(); ctl.OnRateNow(); }, key: "RateNow");
        // Hides the prompt without setting userAlreadyRated, so it can return once the won-song
        // counter, zeroed when the prompt was shown, builds up again.
        Button(store, "Hide", "LATER", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(480, 110),
            ButtonKind.Secondary, () => { ctl.PlayButtonSound(); ctl.Hide(); }, 46, key: "RateLater");
        ctl.RateOnStorePopup = store;

        var thanks = Box(go, "ThanksPopup", center, Vector2.Zero, new Vector2(900, 520)).GameObject;
        Label(thanks, "Title", "THANKS FOR YOUR HELP!", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(820, 120), 58, Gold, bold: true, key: "RateThanksHelp");
        Button(thanks, "Hide", "CLOSE", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(480, 120),
            ButtonKind.Secondary, () => { ctl.PlayButtonSound(); ctl.Hide(); }, 48, key: "PopupClose");
        ctl.ThanksPopup = thanks;

        // EvaluateRate turns off only the stars panel, so the other three must already be off or
        // they would overlap the one it opens.
        foreach (var p in new[] { starsPanel, comment, store, thanks }) p.SetActive(p == starsPanel);
        // RatePopupController.Show activates the root when the prompt is due; IsShown reads this
        // same flag.
        go.SetActive(false);
        return ctl;
    }

    /// <summary>
    /// Closes the whole popup, not just the given panel; the next time the prompt opens, it starts
    /// at the stars again.
    /// </summary>
    private static void CloseButton(GameObject panel, RatePopupController ctl)
    {
        var rt = Ui(panel, "Hide").Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(110, 110), new Vector2(1, 1));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = GameSkinLoader.Resource("ui/round_close") ?? GameSceneArt.Ring("close", Color.White, 64);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(() => { ctl.PlayButtonSound(); ctl.Hide(); });
    }
}
