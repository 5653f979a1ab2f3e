/*
 * Builds the store screen in code and hands its live parts to a StoreController. The scene
 * overload of Build sets up the context and canvas, has the other overload fill the column with
 * the top bar and four cards, then lets StoreWideLayout attach its rearrangement for wide windows.
 * Buttons call the controller's methods, and the price texts, cards and reward sprites are stored
 * in its fields. StoreWideLayout finds the "Offers" stack and the "NoAdsBlock" and
 * "FreeCoinsBlock" cards by name, so those names must change in both places together.
 */
using ZV.Platform.UI;
using static ZV.Game.Economy.EconomyUi;

namespace ZV.Game.Economy;

/// <summary>The store screen: a top bar with back and the balance, then the offer cards and the free coins.</summary>
public static class StoreLayout
{
    /// <summary>The "Store" scene: its context, the screen with the stage background, the store in its column.</summary>
    public static void Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<StoreInstaller>(scene);
        var column = ui.Screen(scene, "StoreCanvas");
        var ctl = Build(column.GameObject);
        // Must follow Build: Apply looks up "Offers" under the store root and returns early if it
        // is absent, and it remembers the stack's portrait anchors and size as they stand now, to
        // restore them when the window narrows.
        StoreWideLayout.Apply(column, ctl.GameObject);
    }

    /// <summary>Builds the store into a 1080x1920 column; the controller is injected by the scene's container.</summary>
    public static StoreController Build(GameObject column)
    {
        var root = Ui(column, "Store").Stretch().GameObject;
        // Added before the children, because the buttons below bind their click handlers to this
        // very instance.
        var ctl = root.AddComponent<StoreController>();
        TopBar(root, ctl);
        // The cards stack from under the header; hidden ones leave no gap.
        var listRt = Ui(root, "Offers");
        listRt.AnchorMin = Vector2.Zero;
        listRt.AnchorMax = Vector2.One;
        listRt.Pivot = new Vector2(0.5f, 1);
        listRt.AnchoredPosition = new Vector2(0, -270);
        // With stretched anchors the size is relative to the parent: in a 1080x1920 column the
        // stack is 1080 - 100 = 980 wide, the width of a card, and 1920 - 270 = 1650 high, down to
        // the bottom edge. All four cards need 500 + 330 + 230 + 230 plus three gaps of 30, which
        // is 1380.
        listRt.SizeDelta = new Vector2(-100, -270);
        var stack = listRt.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 30;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        var list = listRt.GameObject;

        var offer = Card(list, "StarterPackBlock", 500, new Color(1f, 0.75f, 0.25f, 1));
        Label(offer, "Badge", "LIMITED OFFER", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 80), 50, Gold, bold: true, key: "OfferBadge");
        Label(offer, "Title", "STARTER PACK", new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(900, 90), 68, Color.White, bold: true, key: "OfferTitle");
        Label(offer, "Content", "Every song unlocked, 400 coins, no ads", new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(880, 80), 42, Muted, key: "StoreStarterContent");
        var timer = offer.AddComponent<OfferTimePanel>();
        timer.txtTimer = Label(offer, "Timer", "", new Vector2(0.5f, 1), new Vector2(0, -285), new Vector2(600, 70), 52, Color.White, bold: true);
        ctl.starterPackPrice = PriceButton(offer, "BuyAllSongsCoinsAndNoAds", ctl.BuyAllSongsCoinsAndNoAds, 0);
        ctl.starterPackBlock = offer;
        ctl.offerTimer = timer;

        var coins = Card(list, "CoinsAndNoAdsBlock", 330, new Color(0.4f, 0.8f, 1f, 1));
        Icon(coins, "Coin", "icons/coin", new Vector2(0, 0.5f), new Vector2(150, 0), 170);
        // Set by the store in the player's language; a longer one shrinks to stay clear of the coin.
        ctl.coinsAndNoAdsTitle = ZV.Game.UI.UiKit.TextLabel(coins, "Title", "400 COINS + NO ADS", new Vector2(0.5f, 1), new Vector2(110, -85), new Vector2(700, 90), 58,
            Color.White, bold: true, bestFit: true, minFontSize: 29);
        ctl.coinsAndNoAdsPrice = PriceButton(coins, "BuyCoinsAndNoAds", ctl.BuyCoinsAndNoAds, -5, 90);
        ctl.coinsAndNoAdsBlock = coins;

        var noAds = Card(list, "NoAdsBlock", 230, new Color(0.6f, 0.5f, 0.9f, 1));
        Label(noAds, "Title", "NO ADS", new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(420, 90), 60, Color.White, bold: true, key: "StoreNoAds");
        ctl.noAdsPrice = PriceButton(noAds, "BuyNoAds", ctl.BuyNoAds, 0, 0, new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(360, 130));
        ctl.noAdsBlock = noAds;

        var free = Card(list, "FreeCoinsBlock", 230, new Color(0.35f, 0.8f, 0.45f, 1));
        Icon(free, "Coin", "icons/coin", new Vector2(0, 0.5f), new Vector2(120, 0), 130);
        Label(free, "Title", "FREE COINS", new Vector2(0, 0.5f), new Vector2(400, 30), new Vector2(420, 80), 52, Color.White, bold: true, key: "StoreFreeCoins");
        Label(free, "Content", "Watch a video: +10", new Vector2(0, 0.5f), new Vector2(400, -40), new Vector2(420, 60), 38, Muted, key: "StoreWatchVideo");
        var watch = Button(free, "ShowReward", "WATCH", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(320, 130), ButtonKind.Positive, ctl.ShowReward, key: "StoreWatch");
        ctl.rewardButton = watch;
        ctl.rewardImage = watch.GameObject.GetComponent<Image>();
        // Read now, while the image still carries the look the button was built with; stays null
        // if the button has no Image.
        ctl.rewardSprite = ctl.rewardImage?.Sprite;
        ctl.rewardDisabledSprite = GameSkinLoader.Resource("ui/button_disabled");
        // Under the cards, shown while billing is not connected.
        ctl.billingNotice = ZV.Game.UI.UiKit.TextLabel(root, "BillingNotice", "", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(940, 160), 44,
            Muted, wrap: true, bestFit: true, minFontSize: 26);
        // Starts hidden. It hangs on the root rather than in the stack, so it takes no room among
        // the cards and stays put when they move to the wide layout.
        ctl.billingNotice.GameObject.SetActive(false);
        return ctl;
    }

    private static void TopBar(GameObject root, StoreController ctl)
    {
        var back = Ui(root, "GoToLastMenu").Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150), new Vector2(0, 1));
        var img = back.GameObject.AddComponent<Image>();
        // The ring is used when the loader returns null, so the button still has a picture to tap.
        img.Sprite = GameSkinLoader.Resource("ui/round_back") ?? GameSceneArt.Ring("back", Color.White, 64);
        var b = back.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(ctl.GoToLastMenu);
        // The same title as every other screen: size, colour, place and case.
        var heading = Label(root, "Heading", "Store", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(560, 130), 84, ZV.Game.UI.UiArt.Accent, bold: true, key: "StoreHeading");
        heading.WordWrap = false;
        CoinsPanel(root, new Vector2(1, 1), new Vector2(-170, -115));
    }

    /// <summary>The balance with its coin, for any screen.</summary>
    public static CoinsPanelController CoinsPanel(GameObject parent, Vector2 anchor, Vector2 offset)
    {
        // The pivot is the centre, so the offset places the middle of the pill: the store's (-170,
        // -115) from the top right corner puts its right edge 170 - 140 = 30 units inside the
        // column.
        var box = Ui(parent, "CoinsPanel").Place(anchor, offset, new Vector2(280, 110), new Vector2(0.5f, 0.5f));
        var img = box.GameObject.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0.45f);
        img.Sprite = GameSceneArt.Panel("coins_pill", Color.White, Color.White, 32, 16, 0.5f);
        img.RaycastTarget = false;
        Icon(box.GameObject, "Coin", "icons/coin", new Vector2(0, 0.5f), new Vector2(55, 0), 90);
        var panel = box.GameObject.AddComponent<CoinsPanelController>();
        panel.txtCoins = Label(box.GameObject, "TxtCoins", "0", new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(180, 90), 56, Gold, bold: true, align: TextAnchor.MiddleLeft);
        return panel;
    }

    /// <summary>
    /// Makes an empty card with a coloured stripe near its top. The position stays zero because the
    /// stack's layout group places the card; the width matches the portrait stack.
    /// </summary>
    private static GameObject Card(GameObject list, string name, float height, Color accent)
    {
        var card = Box(list, name, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(980, height)).GameObject;
        var stripe = Ui(card, "Accent").Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(900, 10), new Vector2(0.5f, 1));
        var s = stripe.GameObject.AddComponent<Image>();
        s.Color = accent;
        s.RaycastTarget = false;
        return card;
    }

    /// <summary>
    /// Adds a purchase button and returns its text, so that the "-" can be replaced by a price. By
    /// default the button is anchored to the card's bottom centre and raised by bottom + 95: the
    /// coins card passes -5 and 90, giving an offset of (90, 90). Anchor, offset and size each
    /// replace their own default, and an explicit offset, as on the no-ads card, leaves bottom and
    /// xOffset without effect.
    /// </summary>
    private static TextGraphic PriceButton(GameObject card, string name, Action onClick, float bottom, float xOffset = 0,
        Vector2? anchor = null, Vector2? offset = null, Vector2? size = null)
    {
        var b = Button(card, name, "-", anchor ?? new Vector2(0.5f, 0), offset ?? new Vector2(xOffset, bottom + 95), size ?? new Vector2(420, 130),
            ButtonKind.Positive, onClick, 60);
        return b.GameObject.GetComponentInChildren<RichText>()!;
    }
}

/// <summary>The store scene binds nothing of its own: its services live in the framework scene.</summary>
public sealed class StoreInstaller : EmptySceneInstaller;
