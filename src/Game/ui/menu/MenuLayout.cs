/*
 * Builds the main menu's object tree in code. Build creates the screen and its controller first,
 * because the helpers bind button clicks to that controller's methods. Each helper then adds one
 * part of the screen; some return the component the controller needs, and Build stores it in the
 * matching field. The controller's Start and Update read those fields and skip whatever is null,
 * so a field left unset costs a feature without an error. The popups are built with the rest of
 * the menu but left inactive.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The main menu screen.</summary>
public static class MenuLayout
{
    public static void Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<MenuInstaller>(scene);
        var column = ui.Screen(scene, "MenuCanvas");
        var menu = column.GameObject.AddComponent<MenuUIControllerZV2>();
        column.GameObject.AddComponent<MenuFileDrop>();
        ui.Logo(column.Transform, UiKit.Top, new Vector2(0, -380), 940);
        menu.coinsText = Coins(ui, column);
        Buttons(ui, column, menu);
        // Has to follow the logo and the buttons: it looks them up by name directly under the
        // column and skips a name it can't find, so a renamed button silently keeps its narrow
        // position on a wide window.
        MenuWideLayout.Apply(column);
        menu.globalScoresPopup = GlobalScoresPopup(ui, column);
        // The back key depends on this field: while it is null, the controller's Update returns
        // before asking whether to quit.
        menu.exitPopupGroup = ExitPopup(ui, column);
        menu.messagePopup = MessagePopup(ui, column.Transform);
        // The controller's Start asks this offer first and tries the Instagram one only when this
        // one is not shown, so the two don't open together.
        menu.offlineEarningsPopup = ZV.Game.Economy.OfferPopupLayouts.OfflineEarnings(column.GameObject);
        menu.instagramLikePopup = ZV.Game.Economy.OfferPopupLayouts.InstagramLike(column.GameObject);
    }

    /// <summary>
    /// Builds the balance box and returns its text, which two parties write: the menu's
    /// RefreshCoins through coinsText, and the panel controller added below. The "0" is only a
    /// starting value.
    /// </summary>
    private static RichText Coins(UiKit ui, RectTransform column)
    {
        var box = UiKit.Child(column.Transform, "Coins");
        // Anchor and pivot are both the top right corner, so the offset is a plain margin: the box
        // ends 50 units from the right edge and 60 below the top.
        UiKit.Place(box, new Vector2(1, 1), new Vector2(-50, -60), new Vector2(330, 100), new Vector2(1, 1));
        var bg = box.AddComponent<Image>();
        bg.Color = UiArt.RowTint;
        bg.RaycastTarget = false;
        var icon = UiKit.Child(box.Transform, "CoinIcon");
        UiKit.Place(icon, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(86, 86), new Vector2(0, 0.5f));
        var img = icon.AddComponent<Image>();
        img.Sprite = UiArt.Resource("icons/coin");
        img.PreserveAspect = true;
        var t = ui.Label(box.Transform, "CoinsText", "0", 54, TextAnchor.MiddleRight, bold: true, color: UiArt.Accent, literal: true);
        // The text fills what the icon leaves: the icon covers 10 to 96 of the box's 330 units,
        // and 330 - 24 - 210 puts the text's left edge at 96. Widening either makes them overlap.
        UiKit.Place(t.GameObject, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(210, 90), new Vector2(1, 0.5f));
        // Follows the balance whatever changes it (offline coins, a video, a purchase).
        box.AddComponent<ZV.Game.Economy.CoinsPanelController>().txtCoins = t;
        return t;
    }

    /// <summary>
    /// Creates the buttons and binds them to the controller. It also fills the controller's
    /// free-coins fields, which ShowVideoReady uses to switch that button between its two looks.
    /// </summary>
    private static void Buttons(UiKit ui, RectTransform column, MenuUIControllerZV2 menu)
    {
        var c = column.Transform;
        // The heights of the four stacked buttons are repeated in MenuWideLayout, each raised by
        // 200 (100 becomes 300, -115 becomes 85). Change the spacing in both places, or the stack
        // differs between narrow and wide windows.
        ui.Button(c, "btnPlay", "Play", UiKit.Center, new Vector2(0, 100), new Vector2(720, 220), ButtonStyle.Positive)
            .OnClick.AddListener(menu.btnPlay_Click);
        ui.Button(c, "btnSettings", "Settings", UiKit.Center, new Vector2(0, -115), new Vector2(620, 160))
            .OnClick.AddListener(menu.btnSettings_Click);
        var store = ui.Button(c, "btnStore", "Store", UiKit.Center, new Vector2(0, -290), new Vector2(620, 160));
        store.GameObject.AddComponent<OpenSceneComponent>().m_action = new OpenShopScene();
        // The label key comes from the controller's constant because ShowVideoReady later swaps it
        // with the loading key; both must start from the same text.
        var free = ui.Button(c, "btnFreeCoins", MenuUIControllerZV2.FreeCoinsKey, UiKit.Center, new Vector2(0, -465), new Vector2(620, 160), ButtonStyle.Secondary);
        free.OnClick.AddListener(menu.btnFreeCoins_Click);
        menu.freeCoinsButton = free;
        menu.freeCoinsImage = free.GameObject.GetComponent<Image>();
        // Taken now, while the image still has its enabled look. ShowVideoReady puts this sprite
        // back when a video is ready, so reading it after the first greying would store the
        // disabled one.
        menu.freeCoinsSprite = menu.freeCoinsImage?.Sprite;
        menu.freeCoinsDisabledSprite = UiArt.Ui("button_disabled");
        // Found by the child's name. If it is missing the label stays null, and ShowVideoReady
        // still changes the button and image but leaves the text alone.
        menu.freeCoinsLabel = free.Transform.Find("Label")?.GameObject.GetComponent<RichText>();
        // The games service's scores, opposite the coins.
        var scores = ui.Button(c, "btnGlobalScores", "GlobalScores", new Vector2(0, 1), new Vector2(50, -60), new Vector2(330, 100), ButtonStyle.Secondary);
        // Placed a second time to set the pivot to the top left corner, so the 50 and 60 margins
        // mirror those of the coins box.
        UiKit.Place(scores.GameObject, new Vector2(0, 1), new Vector2(50, -60), new Vector2(330, 100), new Vector2(0, 1));
        scores.OnClick.AddListener(menu.btnGlobalScores_Click);
        var icon = UiKit.Child(scores.Transform, "StarIcon");
        UiKit.Place(icon, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var star = icon.AddComponent<Image>();
        star.Sprite = UiArt.Resource("icons/star");
        star.PreserveAspect = true;
        star.RaycastTarget = false;
        if (scores.Transform.Find("Label")?.GameObject.GetComponent<RectTransform>() is { } sl)
        {
            // Moves the label clear of the star, which covers 14 to 86: the text runs from 94 to
            // 310 of the button's 330 units.
            UiKit.Place(sl.GameObject, new Vector2(0, 0.5f), new Vector2(94, 0), new Vector2(216, 80), new Vector2(0, 0.5f));
            if (sl.GameObject.GetComponent<RichText>() is { } st) { st.FontSize = 44; st.MinFontSize = 22; st.WordWrap = false; }
        }
        var social = ui.Button(c, "btnSocial", "FollowUs", UiKit.Bottom, new Vector2(0, 295), new Vector2(460, 100), ButtonStyle.Secondary);
        social.GameObject.AddComponent<OpenPopupSceneComponent>().m_action = new OpenSocialPopupScene();
        // The row of links along the bottom edge.
        (string name, string key, Action click)[] links =
        {
            ("btnLike", "MenuLike", menu.btnLike_Click), ("btnShare", "MenuShare", menu.btnShare_Click),
            ("btnInstagram", "MenuInstagram", menu.btnInstagram_click), ("btnMoreGames", "MenuMoreGames", menu.btnMoreGames_Click),
            ("btnRate", "MenuRate", menu.btnRate_Click),
        };
        // Kept above the bottom banner.
        for (int i = 0; i < links.Length; i++)
        {
            // Index 2 is the middle of five links, so the row is centred: the offsets run from
            // -416 to 416, and a step of 208 leaves 8 units between buttons 200 wide. Adding or
            // removing a link means changing the 2, and probably the step.
            var b = ui.Button(c, links[i].name, links[i].key, UiKit.Bottom, new Vector2((i - 2) * 208, 180), new Vector2(200, 100), ButtonStyle.Secondary);
            b.OnClick.AddListener(links[i].click);
            if (b.Transform.Find("Label")?.GameObject.GetComponent<RectTransform>() is { } label)
            {
                // Shrinks a long word rather than breaking it.
                label.SizeDelta = new Vector2(-20, -20);
                if (label.GameObject.GetComponent<RichText>() is { } t) { t.MinFontSize = 20; t.WordWrap = false; }
            }
        }
    }

    /// <summary>The games service's panel: view the leaderboard, send the total score, see the achievements.</summary>
    private static PopupController GlobalScoresPopup(UiKit ui, RectTransform column)
    {
        // The rows call the scores component, while the popup controller handles the click sound
        // and closing. Both sit on the same root, so hiding the popup covers everything built
        // under it.
        var root = UiKit.Child(column.Transform, "GlobalScoresPopup");
        root.AddComponent<WindowFill>();
        root.AddComponent<Image>().Color = UiArt.Shade;
        var popup = root.AddComponent<GlobalScoresPopupController>();
        var scores = root.AddComponent<ZV.Game.Economy.PopupGlobalScoresUI>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(860, 1620));
        var title = ui.Label(panel.Transform, "Title", "GlobalScoresTitle", 70, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(760, 120));
        (string name, string key, Action click, ButtonStyle style)[] rows =
        {
            ("btnViewLeaderboard", "GlobalScoresLeaderboard", scores.btnViewLeaderboard, ButtonStyle.Primary),
            ("btnSubmitScore", "GlobalScoresSubmit", scores.btnSubmitScore, ButtonStyle.Positive),
            ("btnShowAchievements", "GlobalScoresAchievements", scores.btnShowAchievements, ButtonStyle.Primary),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Unpacked inside the loop so that each listener captures its own click. A listener
            // reading rows[i] instead would run after the loop, when i is already 3, and fail with
            // an index out of range.
            var (name, key, click, style) = rows[i];
            ui.Button(panel.Transform, name, key, UiKit.Top, new Vector2(0, -260 - i * 160), new Vector2(660, 140), style)
                .OnClick.AddListener(() => { popup.playSoundClick(); click(); });
        }
        // Starts below the last row, which sits at -260 - 2 * 160 = -580. A fourth row would land
        // at -740, on top of this list, so move the list down if rows are added.
        BestSongsLayout.Build(panel.Transform, ui, -735);
        ui.Button(panel.Transform, "btnCloseScores", "Close", UiKit.Bottom, new Vector2(0, 80), new Vector2(420, 130), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds the question the back key opens. Yes runs the close action through its own component,
    /// and No only hides the popup, so the menu underneath is left as it was.
    /// </summary>
    private static PopupController ExitPopup(UiKit ui, RectTransform column)
    {
        var root = UiKit.Child(column.Transform, "ExitPopup");
        root.AddComponent<WindowFill>();
        root.AddComponent<Image>().Color = UiArt.Shade;
        var popup = root.AddComponent<PopupController>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(860, 620));
        var q = ui.Label(panel.Transform, "Question", "ExitQuestion", 64, bold: true);
        // Room for a question on two lines above the answers.
        UiKit.Place(q.GameObject, UiKit.Top, new Vector2(0, -80), new Vector2(760, 220));
        // The answers sit 190 to either side of the centre and are 340 wide, which leaves 40 units
        // between them.
        var yes = ui.Button(panel.Transform, "btnExitYes", "Yes", new Vector2(0.5f, 0), new Vector2(-190, 100), new Vector2(340, 160));
        yes.GameObject.AddComponent<ActionButtonComponent>().m_action = new CloseAppAction();
        UiKit.MainAction(yes); // Enter confirms the question
        ui.Button(panel.Transform, "btnExitNo", "No", new Vector2(0.5f, 0), new Vector2(190, 100), new Vector2(340, 160), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        root.SetActive(false);
        return popup;
    }

    /// <summary>The generic message popup: title, text and an OK button.</summary>
    public static PopupGenericMessageController MessagePopup(UiKit ui, Transform parent)
    {
        // Built without content: the caller sets Title and Text and then calls Show, as the menu
        // does for an unreadable save.
        var root = UiKit.Child(parent, "MessagePopup");
        root.AddComponent<WindowFill>();
        root.AddComponent<Image>().Color = UiArt.Shade;
        var popup = root.AddComponent<PopupGenericMessageController>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 820));
        // Title and message are literal because callers hand over finished text, already localized
        // and with its values filled in, not a key to look up.
        popup.m_txtTitle = ui.Label(panel.Transform, "Title", "", 64, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(popup.m_txtTitle.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(780, 120));
        popup.m_txtMessage = ui.Label(panel.Transform, "Message", "", 42, TextAnchor.UpperCenter, literal: true);
        UiKit.Place(popup.m_txtMessage.GameObject, UiKit.Top, new Vector2(0, -420), new Vector2(780, 440));
        ui.Button(panel.Transform, "btnOk", "Ok", UiKit.Bottom, new Vector2(0, 130), new Vector2(420, 160))
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        root.SetActive(false);
        return popup;
    }
}
