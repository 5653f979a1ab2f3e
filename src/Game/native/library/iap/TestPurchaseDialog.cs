using ZV.Game.Economy;
using ZV.Game.Native.Overlay;
using ZV.Platform.UI;

namespace ZV.Game.Native.Library.Iap;

/// <summary>
/// The desktop billing's confirmation, drawn above every screen: names the product and its price and says
/// plainly that nothing is charged. `Buy` and `Cancel` answer; Escape cancels.
/// </summary>
public sealed class TestPurchaseDialog : Component, IPurchaseConfirmation
{
    public const int SortingOrder = 900;
    public const string Notice = "This is a test purchase.\nNo money is charged.";

    private RichText _title = null!;
    private RichText _price = null!;
    private RichText _heading = null!, _notice = null!, _buy = null!, _cancel = null!;
    private Action? _onBuy;
    private Action? _onCancel;

    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>Frame in which the dialog last closed: the screen below ignores a back key of that frame.</summary>
    public int ClosedFrame { get; private set; } = -1;

    /// <summary>Whether a dialog of this world is open or closed in this frame.</summary>
    public static bool Blocks(World world)
    {
        var d = world.FindObjectOfType<TestPurchaseDialog>(true);
        return d != null && (d.IsOpen || d.ClosedFrame == world.Time.FrameCount);
    }
    public string ProductTitle => _title.Text;
    public string PriceText => _price.Text;

    /// <summary>Builds the dialog, closed, on an object that outlives scene changes.</summary>
    public static TestPurchaseDialog Create(World world)
    {
        var go = world.CreateObject("TestPurchaseDialog");
        world.DontDestroyOnLoad(go);
        EconomyUi.Overlay(go, SortingOrder);
        var dim = go.CreateChild("Dimmer");
        dim.AddComponent<RectTransform>();
        EconomyUi.Dimmer(dim, 0.78f);
        var d = go.AddComponent<TestPurchaseDialog>();
        var box = EconomyUi.Box(go, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 900)).GameObject;
        d._heading = EconomyUi.Label(box, "Heading", "TEST PURCHASE", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(860, 100), 64, EconomyUi.Gold, bold: true);
        d._title = EconomyUi.Label(box, "Product", "", new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(860, 160), 54, Color.White, wrap: true);
        d._price = EconomyUi.Label(box, "Price", "", new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(860, 100), 72, Color.White, bold: true);
        d._notice = EconomyUi.Label(box, "Notice", Notice, new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(860, 150), 44, EconomyUi.Muted, wrap: true);
        var buy = EconomyUi.Button(box, "Buy", "BUY", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(600, 130), EconomyUi.ButtonKind.Positive, d.Buy);
        var cancel = EconomyUi.Button(box, "Cancel", "CANCEL", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 120), EconomyUi.ButtonKind.Secondary, d.Cancel, 48);
        d._buy = buy.GameObject.GetComponentInChildren<RichText>()!;
        d._cancel = cancel.GameObject.GetComponentInChildren<RichText>()!;
        // Translations run longer than the English: they shrink to their boxes.
        foreach (var t in new[] { d._heading, d._notice, d._buy, d._cancel })
        {
            t.BestFit = true;
            t.MinFontSize = t.FontSize * 0.5f;
        }
        go.SetActive(false);
        return d;
    }

    public void Ask(BillingProduct product, Action onBuy, Action onCancel)
    {
        // A dialog still open is answered as cancelled before the next question replaces it.
        if (IsOpen) Cancel();
        // In the player's language as it is now (it can change between two purchases).
        _heading.Text = OverlayKit.Text(World, "TestPurchaseHeading", "TEST PURCHASE");
        _notice.Text = OverlayKit.Text(World, "TestPurchaseNotice", Notice);
        _buy.Text = OverlayKit.Text(World, "TestPurchaseBuy", "BUY");
        _cancel.Text = OverlayKit.Text(World, "TestPurchaseCancel", "CANCEL");
        // The catalog's titles are English; the tables name each product in the player's language.
        _title.Text = OverlayKit.Text(World, "Product_" + product.Sku[(product.Sku.LastIndexOf('.') + 1)..], product.Title);
        _price.Text = product.Price;
        _onBuy = onBuy;
        _onCancel = onCancel;
        GameObject.SetActive(true);
    }

    public void Buy() => Close(_onBuy);
    public void Cancel() => Close(_onCancel);

    private void Close(Action? answer)
    {
        if (!IsOpen) return;
        _onBuy = _onCancel = null;
        ClosedFrame = World.Time.FrameCount;
        GameObject.SetActive(false);
        answer?.Invoke();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Cancel();
    }
}
