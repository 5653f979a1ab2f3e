/*
 * Builds three popups in code and wires them to their controllers. Each method adds a dimmer, the
 * controller and a box of labels and buttons, then returns the controller with its text field
 * assigned. OfflineEarnings and InstagramLike create their own child under a parent and return it
 * inactive, so it has to be activated before it is seen. LimitedOffer builds onto the object it is
 * given and leaves its active state alone; LimitedOfferTemplate wraps it for the popup factory
 * that EconomyInstaller binds.
 */
using ZV.Platform.UI;
using static ZV.Game.Economy.EconomyUi;

namespace ZV.Game.Economy;

/// <summary>The offline-earnings, limited-offer and follow-for-coins popups.</summary>
public static class OfferPopupLayouts
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static OfflineEarningsPopupController OfflineEarnings(GameObject parent)
    {
        var go = Ui(parent, "OfflineEarningsPopup").GameObject;
        Dimmer(go);
        // The controller has to exist before the labels and buttons, which fill its field and take
        // its methods as click handlers.
        var ctl = go.AddComponent<OfflineEarningsPopupController>();
        var box = Box(go, "Box", Center, Vector2.Zero, new Vector2(940, 900)).GameObject;
        Label(box, "Title", "WELCOME BACK!", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(860, 110), 72, Gold, bold: true, key: "OfflineTitle");
        Label(box, "Message", "Your band kept playing while you were away.", new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(840, 120), 44, Muted, wrap: true, key: "OfflineMessage");
        Icon(box, "Coin", "icons/coin", Center, new Vector2(-110, 40), 170);
        // Has no key because it shows an amount: a key would put a translated text in its place.
        ctl.txtCoins = Label(box, "TxtCoins", "0", Center, new Vector2(90, 40), new Vector2(260, 170), 120, Gold, bold: true, align: TextAnchor.MiddleLeft);
        // Offsets count from the box's bottom edge to the button's centre. This one spans 195 to
        // 325 and btnCollect 50 to 170, which leaves a gap of 25; changing a height or an offset
        // means checking the other button.
        Button(box, "btnDouble", "x2 WATCH VIDEO", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(620, 130), ButtonKind.Positive, ctl.btnDouble, key: "OfflineDouble");
        Button(box, "btnCollect", "COLLECT", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 120), ButtonKind.Secondary, ctl.btnCollect, 50, key: "OfflineCollect");
        go.GetComponent<RectTransform>()!.Stretch();
        go.SetActive(false);
        return ctl;
    }

    /// <summary>
    /// The lambda puts off the building: initialising this field creates no objects, and each run
    /// of it builds a popup on the object passed in.
    /// </summary>
    public static readonly Template LimitedOfferTemplate = new("LimitedOfferPopup", go => LimitedOffer(go));

    public static LimitedOfferPopup LimitedOffer(GameObject go)
    {
        // This object does not come from Ui as in the other two popups, so the RectTransform must
        // be added before Dimmer reads it.
        go.AddComponent<RectTransform>();
        Dimmer(go);
        var ctl = go.AddComponent<LimitedOfferPopup>();
        var box = Box(go, "Box", Center, Vector2.Zero, new Vector2(960, 1180)).GameObject;
        // Clear of the close button in the corner.
        Label(box, "Badge", "LIMITED OFFER", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 90), 56, Gold, bold: true, key: "OfferBadge");
        Label(box, "Title", "STARTER PACK", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(860, 110), 84, Color.White, bold: true, key: "OfferTitle");
        Icon(box, "Coin", "icons/coin", new Vector2(0.5f, 1), new Vector2(0, -390), 220);
        Label(box, "Content", "Every song unlocked\n400 coins\nNo ads", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(840, 220), 50, Color.White, wrap: true, key: "OfferContent");
        // Starts empty and has no key, since a price is not a text from the language tables.
        ctl.txtPrice = Label(box, "TxtPrice", "", new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(840, 90), 60, Gold, bold: true);
        Button(box, "Buy", "BUY", new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(600, 130), ButtonKind.Positive, ctl.Buy, key: "OfferBuy");
        Button(box, "GoToStore", "SEE THE STORE", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(520, 110), ButtonKind.Secondary, ctl.GoToStore, 46, key: "OfferSeeStore");
        // Anchor and pivot are both the top right corner, so the button covers 20 to 130 units in
        // from the box's right edge. In a box 960 wide it starts at 830, just where the centred
        // 700-wide badge ends; widening either one makes them overlap.
        var close = Ui(box, "Close").Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(110, 110), new Vector2(1, 1));
        var img = close.GameObject.AddComponent<Image>();
        // Built by hand because EconomyUi.Button would add a pill sprite and a caption, and this
        // button is only a round cross.
        img.Sprite = GameSkinLoader.Resource("ui/round_close") ?? GameSceneArt.Ring("close", Color.White, 64);
        var b = close.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(ctl.Close);
        return ctl;
    }

    public static InstagramLikePopupController InstagramLike(GameObject parent)
    {
        var go = Ui(parent, "InstagramLikePopup").GameObject;
        Dimmer(go);
        go.GetComponent<RectTransform>()!.Stretch();
        var ctl = go.AddComponent<InstagramLikePopupController>();
        var box = Box(go, "Box", Center, Vector2.Zero, new Vector2(940, 820)).GameObject;
        Label(box, "Title", "FOLLOW US!", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(860, 110), 76, Gold, bold: true, key: "FollowTitle");
        Label(box, "Message", "Follow the game's account and get coins for it.", new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(840, 120), 44, Muted, wrap: true, key: "FollowMessage");
        Icon(box, "Coin", "icons/coin", Center, new Vector2(-100, 10), 150);
        // The 20 is display text only and sets no reward; like the other amounts it has no key, so
        // no translation replaces it.
        ctl.txtCoins = Label(box, "TxtCoins", "20", Center, new Vector2(80, 10), new Vector2(240, 150), 110, Gold, bold: true, align: TextAnchor.MiddleLeft);
        Button(box, "btnFollowAndLike", "FOLLOW", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(560, 130), ButtonKind.Positive, ctl.btnFollowAndLike, key: "FollowButton");
        // Spans 50 to 160 above the box's bottom edge, 25 below the follow button, which starts at
        // 185.
        Button(box, "Hide", "NOT NOW", new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(460, 110), ButtonKind.Secondary, ctl.Hide, 46, key: "NotNow");
        go.SetActive(false);
        return ctl;
    }
}
