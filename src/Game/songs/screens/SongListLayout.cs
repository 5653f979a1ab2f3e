using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>The song list scene's installer: the item factory, the list and the unlock popup, in that order.</summary>
public sealed class ClassicMusicSelectionInstaller : Component, IInstaller
{
    /// <summary>
    /// Build fills these three fields. They have no usable default, so a binding made before that
    /// would hold null.
    /// </summary>
    public Template m_trackTemplate = null!;
    public SongListControllerTemp m_listController = null!;
    public UnlockSongPopupController m_unlockSongPopupController = null!;

    /// <summary>
    /// Binds the factory by method because it needs the container itself to create rows, while the
    /// list and popup already exist and are bound as instances.
    /// </summary>
    public void InstallBindings(DiContainer c)
    {
        // The lambda captures this local, so the factory keeps the template the field held when
        // the bindings were installed; changing m_trackTemplate later has no effect on it.
        var template = m_trackTemplate;
        c.Bind<SongTrackScript.Factory>().FromMethod(ctx => new SongTrackScript.Factory(ctx, template)).AsSingle();
        c.Bind<SongListControllerTemp>().FromInstance(m_listController);
        c.Bind<UnlockSongPopupController>().FromInstance(m_unlockSongPopupController);
    }
}

/// <summary>
/// The song list screen: heading and back button, the three difficulties, the scrolling list of songs with a
/// slot for the house banner after the last one, Play at the bottom, and the unlock popup above it all.
/// </summary>
public static class SongListLayout
{
    public const float ItemHeight = 210;
    private static readonly Color ItemTint = new(0.17f, 0.10f, 0.30f, 0.92f);
    private static readonly Color ItemSelected = new(0.62f, 0.34f, 0.88f, 1f);

    public static SongListController Build(Scene scene, UiKit ui)
    {
        var installer = SceneWiring.Context<ClassicMusicSelectionInstaller>(scene);
        var column = ui.Screen(scene, "ClassicMusicSelectionCanvas");
        var screen = column.GameObject.AddComponent<SongListControllerZV2>();
        screen.lblTitle = ui.Heading(column, "Songs");
        screen.btnBack = ui.RoundButton(column.Transform, "btnBack", "back", new Vector2(0, 1), new Vector2(110, -150), 130);

        ZV.Game.UI.CoinBalance.Build(column.Transform, ui, new Vector2(1, 1), new Vector2(-20, -105), new Vector2(240, 90));
        Difficulties(column, ui);
        // Own songs only (shown by LocalStart): the search box and the sort button above the list.
        screen.search = SongListSearchLayout.Build(column, ui);
        var list = List(column, ui);
        screen.m_listController = list;
        installer.m_listController = list;
        installer.m_trackTemplate = ItemTemplate(ui);

        screen.btnPlay = ui.Button(column.Transform, "btnPlay", "Play", UiKit.Bottom, new Vector2(-110, 150), new Vector2(560, 170), ButtonStyle.Positive);
        var practice = column.GameObject.AddComponent<PracticeButton>();
        practice.screen = screen;
        practice.button = ui.Button(column.Transform, "btnPractice", "Practice", UiKit.Bottom, new Vector2(310, 150), new Vector2(260, 170), ButtonStyle.Secondary);
        // Local mode only: Add picks one file (or takes dropped ones), Refresh searches the music folder.
        var add = ui.Button(column.Transform, "btnAdd", "AddSong", UiKit.Bottom, new Vector2(-235, 318), new Vector2(430, 120), ButtonStyle.Secondary);
        add.GameObject.AddComponent<MP3FileHandlerComponent>().m_action = new MP3FilePicker();
        screen.btnAdd = add;
        screen.m_AddButton = add.GameObject;
        AttentionAnimation.Add(add.GameObject);
        var refresh = ui.Button(column.Transform, "btnRefresh", "SearchSongs", UiKit.Bottom, new Vector2(235, 318), new Vector2(430, 120), ButtonStyle.Secondary);
        refresh.GameObject.AddComponent<MP3FileHandlerComponent>().m_action = new MP3FileSearch();
        screen.btnRefresh = refresh;
        screen.m_RefreshButton = refresh.GameObject;

        EmptyHint(column, ui, list, add.GameObject);
        screen.pnlBlockUI = Blocker(column, "pnlBlockUI");
        screen.pnlLoadingSongs = LoadingPanel(column, ui);
        var popup = UnlockPopup(scene, ui);
        screen.unlockSongPopup = popup;
        installer.m_unlockSongPopupController = popup;
        screen.popupInterRewarded = InterRewardedPopup(scene, ui);
        screen.details = SongListWideLayout.Apply(column, ui, list);
        return screen;
    }

    // Own songs with none found yet: say how to add one instead of showing an empty list.
    private static void EmptyHint(RectTransform column, UiKit ui, SongListControllerTemp list, GameObject addButton)
    {
        var holder = UiKit.Child(column.Transform, "EmptyListHint");
        UiKit.Place(holder, UiKit.Top, new Vector2(0, -520), new Vector2(860, 300), new Vector2(0.5f, 1));
        var label = ui.Label(holder.Transform, "Text", "NoOwnSongs", 48, TextAnchor.MiddleCenter);
        label.GameObject.GetComponent<RectTransform>()!.Stretch();
        // Keeps the text from taking clicks or drags meant for the list behind it.
        label.RaycastTarget = false;
        // The component sits on the holder, which stays active, and switches only the label below
        // it. On the label itself it would stop being updated once it had hidden the text, and
        // could not show it again.
        var hint = holder.AddComponent<EmptyListHint>();
        hint.list = list;
        hint.addButton = addButton;
        hint.text = label.GameObject;
    }

    /// <summary>
    /// Builds three tabs whose array index is the difficulty: 0 easy, 1 medium, 2 hard. A row's
    /// ShowProgress clamps the difficulty to the same range, so the order of the keys matters.
    /// </summary>
    private static void Difficulties(RectTransform column, UiKit ui)
    {
        var panel = UiKit.Child(column.Transform, "PanelDifficulty");
        UiKit.Place(panel, UiKit.Top, new Vector2(0, -300), new Vector2(960, 120));
        var ctl = panel.AddComponent<PanelDifficultySelectionController>();
        var keys = new[] { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" };
        ctl.Difficulties = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var go = UiKit.Child(panel.Transform, "Difficulty" + i);
            // Offsets of -320, 0 and 320 with a width of 300 leave gaps of 20 and span 940 of the
            // panel's 960.
            UiKit.Place(go, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 320, 0), new Vector2(300, 110));
            var bg = go.AddComponent<Image>();
            bg.Sprite = UiArt.Ui("button_secondary");
            bg.Color = new Color(1, 1, 1, 0.55f);
            var on = UiKit.Child(go.Transform, "On");
            on.GetComponent<RectTransform>()!.Stretch();
            var onImg = on.AddComponent<Image>();
            onImg.Sprite = UiArt.Ui("button_primary");
            // The lit picture covers the tab, so it must let clicks through to the background
            // image, which is the toggle's target.
            onImg.RaycastTarget = false;
            var label = ui.Label(go.Transform, "Label", keys[i], 46, bold: true);
            label.GameObject.GetComponent<RectTransform>()!.Stretch();
            var t = go.AddComponent<Toggle>();
            t.TargetGraphic = bg;
            t.Checkmark = onImg;
            ctl.Difficulties[i] = t;
        }
    }

    private static SongListControllerTemp List(RectTransform column, UiKit ui)
    {
        var viewport = UiKit.Child(column.Transform, "scrollTracks");
        var vrt = viewport.GetComponent<RectTransform>()!;
        // Anchored to the column's bottom and top at its middle: the height follows the column
        // while the width stays fixed. FitList relies on these anchors and on the centred pivot.
        vrt.AnchorMin = new Vector2(0.5f, 0);
        vrt.AnchorMax = new Vector2(0.5f, 1);
        vrt.Pivot = new Vector2(0.5f, 0.5f);
        // Starts with the margin that clears Play only; ListBottomLocal is the one that clears Add
        // and Search as well.
        FitList(vrt, ListBottomClassic);
        // Takes the wheel and drags over the whole list, gaps included.
        viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = vrt;
        // 210 * 0.75 = 157.5, three quarters of a row, so part of the previous view remains
        // visible after a step.
        scroll.ScrollSensitivity = ItemHeight * 0.75f;

        var content = UiKit.Child(viewport.Transform, "SongListTracksParent");
        var crt = content.GetComponent<RectTransform>()!;
        // Hangs from the viewport's top edge with its pivot there, so the content grows downwards
        // as rows are added and the first song stays at the top.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 18;
        layout.PaddingTop = 8;
        layout.PaddingBottom = 24;
        // Uses the constant that HouseBannerHeight is computed from; a different number here would
        // break the banner slot's proportions.
        layout.PaddingLeft = RowPadding;
        layout.PaddingRight = RowPadding;
        // The content has no height of its own (its size delta is zero), so the scroll range
        // depends on this fitting it to the rows.
        layout.FitToContent = true;
        scroll.Content = crt;

        var list = viewport.AddComponent<SongListControllerTemp>();
        list.scrollTracks = scroll;
        list.SongListTracksParent = content.Transform;
        // The list registers each row's toggle here as it loads and removes it before destroying
        // the row.
        list.ToggleGroup = content.AddComponent<SongToggleGroup>();
        list.bannerSlot = BannerSlot(content, ui);
        return list;
    }

    public const float ListWidth = 980;
    // Column units from the top and the bottom. Buttons are placed by their near edge (the pivot is the anchor):
    // the difficulty tabs end 420 from the top, Play 320 from the bottom, Add and Search 438 (Local mode only).
    // The list ends clear of them, so no row lies under a button that would take its clicks.
    public const float ListTop = 440;
    /// <summary>
    /// Play ends at 320, which leaves 20 clear. ListTop keeps the same distance from the tabs,
    /// which end at 420.
    /// </summary>
    public const float ListBottomClassic = 340;
    /// <summary>
    /// Add and Search end at 438, which leaves 22 clear.
    /// </summary>
    public const float ListBottomLocal = 460;

    /// <summary>Places the list's viewport between the tabs and <paramref name="bottom"/> units above the column's bottom.</summary>
    public static void FitList(RectTransform viewport, float bottom, float top = ListTop)
    {
        // A wide window has its own list place; the portrait one is kept for when the window narrows.
        if (viewport.GameObject.GetComponent<SongListControllerTemp>() is { } list)
        {
            list.PortraitBottom = bottom;
            list.PortraitTop = top;
        }
        if (viewport.GameObject.GetComponentInParent<WideLayout>() is { IsWideNow: true }) return;
        viewport.SizeDelta = new Vector2(ListWidth, -(top + bottom));
        viewport.AnchoredPosition = new Vector2(0, (bottom - top) / 2f);
    }

    /// <summary>
    /// Taken off both sides, so a row is 980 - 20 = 960 wide and the banner slot is 960 * 270 /
    /// 1080 = 240 high.
    /// </summary>
    private const float RowPadding = 10;
    /// <summary>The house banner's slot: a full row wide, at the banner picture's proportions (1080x270).</summary>
    public const float HouseBannerHeight = (ListWidth - 2 * RowPadding) * 270f / 1080f;

    // The house banner goes after the last song; the slot keeps its place in the list.
    private static GameObject BannerSlot(GameObject content, UiKit ui)
    {
        var slot = UiKit.Child(content.Transform, "HouseBannerSlot");
        slot.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, HouseBannerHeight);
        // Takes no room until PlaceHouseBanner has a banner to put in it; that method also moves
        // the slot behind the newly added songs.
        slot.SetActive(false);
        return slot;
    }

    /// <summary>One song row: the template the factory copies for every song.</summary>
    public static Template ItemTemplate(UiKit ui) => new("Track", go =>
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, ItemHeight);
        var bg = go.AddComponent<Image>();
        bg.Sprite = UiArt.Ui("panel");
        bg.Type = ImageType.Sliced;
        bg.Border = new Vector4(48, 48, 48, 48);
        bg.BorderScale = 0.6f;
        bg.Color = ItemTint;
        var item = go.AddComponent<SongTrackScriptZV2>();

        var frame = UiKit.Child(go.Transform, "Selected");
        frame.GetComponent<RectTransform>()!.Stretch();
        var frameImg = frame.AddComponent<Image>();
        frameImg.Sprite = bg.Sprite;
        frameImg.Type = ImageType.Sliced;
        frameImg.Border = bg.Border;
        frameImg.BorderScale = 0.6f;
        frameImg.Color = ItemSelected;
        frameImg.RaycastTarget = false;
        // The selected row is lit and marked along its left edge, not only tinted.
        var mark = UiKit.Child(frame.Transform, "Mark");
        var markRt = mark.GetComponent<RectTransform>()!;
        markRt.AnchorMin = new Vector2(0, 0);
        markRt.AnchorMax = new Vector2(0, 1);
        markRt.Pivot = new Vector2(0, 0.5f);
        markRt.SizeDelta = new Vector2(16, -36);
        markRt.AnchoredPosition = new Vector2(12, 0);
        var markImg = mark.AddComponent<Image>();
        markImg.Color = UiArt.Accent;
        markImg.RaycastTarget = false;
        markImg.Enabled = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Checkmark = frameImg;
        item.m_Toggle = toggle;
        var marks = go.AddComponent<ZV.Game.UI.ToggleMark>();
        marks.toggle = toggle;
        marks.graphics = new Graphic[] { markImg };

        item.m_TxtSongName = Text(ui, go, "TxtSongName", 58, new Vector2(40, -28), new Vector2(560, 80), UiArt.Text, bold: true);
        item.m_SongGenre = Text(ui, go, "SongGenre", 40, new Vector2(40, -112), new Vector2(330, 60), UiArt.TextDim);
        item.m_SongDuration = Text(ui, go, "SongDuration", 40, new Vector2(380, -112), new Vector2(200, 60), UiArt.TextDim);
        // The best score in the text colour: gold is the coins' colour.
        item.m_SongScore = Text(ui, go, "SongScore", 44, new Vector2(600, -112), new Vector2(220, 60), UiArt.Text, bold: true);
        item.trackStarsBar = Stars(go);

        item.m_GoUnlocked = Overlay(go, "GoUnlocked", SongIcons.Tick, new Color(0.45f, 0.95f, 0.55f, 1));
        var download = Overlay(go, "GoDownload", SongIcons.Download, UiArt.Accent);
        item.m_GoDownload = download;
        item.m_btnDownload = download.AddComponent<Button>();
        item.m_txtDownload = Text(ui, download, "TxtDownload", 34, new Vector2(-20, -132), new Vector2(160, 50), UiArt.Accent, bold: true, align: TextAnchor.MiddleCenter);
        var locked = Overlay(go, "GoLocked", SongIcons.Lock, new Color(1f, 0.72f, 0.35f, 1));
        item.m_GoLocked = locked;
        item.m_btnUnlock = locked.AddComponent<Button>();
        item.m_txtPrice = Text(ui, locked, "TxtPrice", 36, new Vector2(-20, -132), new Vector2(160, 50), UiArt.Accent, bold: true, align: TextAnchor.MiddleCenter);
    });

    /// <summary>
    /// Makes an empty label marked literal, so that a song's name or number is shown as it is and
    /// not looked up as a text key. SetData fills it in later.
    /// </summary>
    private static RichText Text(UiKit ui, GameObject parent, string name, float size, Vector2 topLeft, Vector2 box, Color color,
        bool bold = false, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = ui.Label(parent.Transform, name, "", size, align, bold, color, literal: true);
        // Lets clicks on the text reach the row's toggle.
        t.RaycastTarget = false;
        // Anchor and pivot are both the top left corner, so positions count from there and y is
        // negative going down.
        UiKit.Place(t.GameObject, new Vector2(0, 1), topLeft, box, new Vector2(0, 1));
        return t;
    }

    private static StarTrackBar Stars(GameObject item) =>
        StarBarLayout.Build(item.Transform, "Stars", new Vector2(0, 1), new Vector2(585, -36), 54, 58, new Vector2(0, 1), SongIcons.Star);

    // The right-hand end of a row: an icon (and a text under it, for the price or the progress).
    private static GameObject Overlay(GameObject item, string name, Sprite icon, Color tint)
    {
        var go = UiKit.Child(item.Transform, name);
        UiKit.Place(go, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, ItemHeight - 20), new Vector2(1, 0.5f));
        // An all but invisible image over the whole overlay: where a Button is added to this
        // object, its full area can be tapped and not just the icon.
        var hit = go.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0.001f);
        var iconGo = UiKit.Child(go.Transform, "Icon");
        UiKit.Place(iconGo, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(100, 100), new Vector2(0.5f, 1));
        var img = iconGo.AddComponent<Image>();
        img.Sprite = icon;
        img.Color = tint;
        img.RaycastTarget = false;
        // Hidden until SetData has run for the row and UpdateGraphic picks the overlay that
        // applies.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Covers the whole column with a dimming image, which takes the clicks meant for the widgets
    /// under it.
    /// </summary>
    private static GameObject Blocker(RectTransform column, string name)
    {
        var go = UiKit.Child(column.Transform, name);
        go.GetComponent<RectTransform>()!.Stretch();
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        return go;
    }

    private static GameObject LoadingPanel(RectTransform column, UiKit ui)
    {
        var panel = ui.Panel(column.Transform, "pnlLoadingSongs", UiKit.Center, Vector2.Zero, new Vector2(700, 260));
        var t = ui.Label(panel.Transform, "Label", "Loading", 60, bold: true);
        t.GameObject.GetComponent<RectTransform>()!.Stretch();
        // While the song search runs in the background, the count of songs found so far.
        t.GameObject.AddComponent<LibrarySearchCountLabel>();
        return panel.GameObject;
    }

    /// <summary>The rewarded interstitial's countdown before a song: the coins it doubles, the count, and a way out.</summary>
    public static ZV.Game.Economy.PopupInterRewardedController InterRewardedPopup(Scene scene, UiKit ui)
    {
        // A root object of its own in the scene rather than a child of the column, so it can be
        // switched on and off independently of the screen.
        var root = scene.CreateObject("PopupInterRewarded");
        var column = ui.PopupScreen(root, 22);
        var panel = ui.Panel(column.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 820));
        var popup = root.AddComponent<ZV.Game.Economy.PopupInterRewardedController>();
        var coin = UiKit.Child(panel.Transform, "Coin");
        UiKit.Place(coin, UiKit.Top, new Vector2(0, -70), new Vector2(170, 170), new Vector2(0.5f, 1));
        var ci = coin.AddComponent<Image>();
        ci.Sprite = UiArt.Resource("icons/coin");
        ci.PreserveAspect = true;
        ci.RaycastTarget = false;
        // If the coin picture is missing, the tint gives a coloured square in place of a plain
        // white one.
        if (ci.Sprite == null) ci.Color = UiArt.Accent;
        var message = ui.Label(panel.Transform, "TxtMessage", "", 66, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(message.GameObject, UiKit.Top, new Vector2(0, -320), new Vector2(800, 110));
        // Both texts start empty; the popup's controller gets the references and supplies the
        // wording.
        popup.TxtMessage = message;
        var count = ui.Label(panel.Transform, "TxtCountDown", "", 52, literal: true);
        UiKit.Place(count.GameObject, UiKit.Top, new Vector2(0, -440), new Vector2(800, 90));
        popup.TxtCountDown = count;
        // This button and the round one do the same thing: click sound, then Hide. A change to how
        // the popup is left belongs in both handlers.
        ui.Button(panel.Transform, "btnNoThanks", "No", UiKit.Bottom, new Vector2(0, 80), new Vector2(560, 140), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        ui.RoundButton(panel.Transform, "btnClose", "close", new Vector2(1, 1), new Vector2(-70, -70), 110)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        // Switched off only after all fields and listeners are set, so the popup is complete when
        // it is first shown.
        root.SetActive(false);
        return popup;
    }

    /// <summary>The unlock popup: price, Unlock for coins, a free try for a rewarded video, close.</summary>
    public static UnlockSongPopupController UnlockPopup(Scene scene, UiKit ui)
    {
        var root = scene.CreateObject("UnlockSongPopup");
        var column = ui.PopupScreen(root, 20);
        var panel = ui.Panel(column.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 900));
        var popup = root.AddComponent<UnlockSongPopupController>();
        var lockIcon = UiKit.Child(panel.Transform, "Lock");
        UiKit.Place(lockIcon, UiKit.Top, new Vector2(0, -60), new Vector2(150, 150), new Vector2(0.5f, 1));
        var li = lockIcon.AddComponent<Image>();
        li.Sprite = SongIcons.Lock;
        li.Color = UiArt.Accent;
        var title = ui.Label(panel.Transform, "Title", "UnlockSong", 64, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -270), new Vector2(780, 100));
        popup.txtSongPrice = ui.Label(panel.Transform, "txtSongPrice", "", 54, literal: true);
        // The song's name over its price.
        UiKit.Place(popup.txtSongPrice.GameObject, UiKit.Top, new Vector2(0, -372), new Vector2(780, 106));
        popup.btnUnlock = ui.Button(panel.Transform, "btnUnlock", "Unlock", UiKit.Bottom, new Vector2(0, 260), new Vector2(640, 160), ButtonStyle.Positive);
        popup.btnTryFree = ui.Button(panel.Transform, "btnTryFree", "TryFree", UiKit.Bottom, new Vector2(0, 80), new Vector2(640, 160), ButtonStyle.Secondary);
        popup.tryFreeSprite = (popup.btnTryFree.TargetGraphic as Image)?.Sprite;
        popup.tryFreeDisabledSprite = UiArt.Ui("button_disabled");
        popup.btnClose = ui.RoundButton(panel.Transform, "btnClose", "close", new Vector2(1, 1), new Vector2(-70, -70), 110);
        root.SetActive(false);
        return popup;
    }
}

/// <summary>Shows its text while the own-songs list (the one with the Add button) has no item.</summary>
public sealed class EmptyListHint : Component
{
    public SongListControllerTemp? list;
    public GameObject? addButton;
    public GameObject? text;

    /// <summary>
    /// Polls because neither a reload of the list nor the Add button's visibility raises an event
    /// here. It shows the text only if the list exists and is empty while Add is really visible, so
    /// a hidden Add button hides the hint too.
    /// </summary>
    protected override void LateUpdate()
    {
        if (text == null) return;
        bool show = list != null && list.Items.Count == 0 && addButton != null && addButton.ActiveInHierarchy;
        // Touches the object only when the state changes, not on each frame.
        if (text.ActiveSelf != show) text.SetActive(show);
    }
}
