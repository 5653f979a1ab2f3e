/*
 * Tests purchases on the desktop, first against DesktopBilling alone and then through IAPFacade
 * with the test dialog. In the first class a proxy turns billing callbacks into strings, Answerer
 * captures each confirmation request, and Run advances a frame and returns what was reported. The
 * usual order is therefore Billing, Purchase, an answer through Asked, then Run. Settings, the
 * owned-products file and the event list are shared by the billing objects made within one test,
 * which lets a second one act as the next run.
 */
using ZV.Game.Economy;
using CorvanaCore;
using ZV.Game.Native.Library.Iap;
using ZV.Game.Tests.PlayerData;
using ZV.Game.Tests.Catalog;

namespace ZV.Game.Tests.Economy;

public class DesktopBillingTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ZV.Platform.Hosting.HeadlessHost _host;
    private readonly List<string> _events = new();
    private readonly IAPAndroidFacadeEvents _proxy = new();

    public DesktopBillingTests()
    {
        _host = new ZV.Platform.Hosting.HeadlessHost(_dir.Path);
        _proxy.onConnectedEvent += () => _events.Add("connected");
        _proxy.onFailedToConnectEvent += (c, _) => _events.Add("failedToConnect " + c);
        _proxy.onPurchaseGrantedEvent += s => _events.Add("granted " + s);
        _proxy.onUserCancelledPurchaseFlowEvent += s => _events.Add("cancelled " + s);
        _proxy.onErrorDuringPurchaseEvent += s => _events.Add("error " + s);
        _proxy.onErrorLaunchingBillingFlowEvent += (c, _) => _events.Add("launchError " + c);
        _proxy.onQueryProductsFinishEvent += (c, _) => _events.Add("products " + c);
    }

    /// <summary>
    /// The host goes first because it was created on the temporary folder that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Keeps both callbacks instead of answering, so a test decides when to buy or cancel and can
    /// answer twice.
    /// </summary>
    private sealed class Answerer : IPurchaseConfirmation
    {
        public readonly List<(BillingProduct Product, Action Buy, Action Cancel)> Asked = new();
        public void Ask(BillingProduct product, Action onBuy, Action onCancel) => Asked.Add((product, onBuy, onCancel));
    }

    private readonly Answerer _answer = new();

    /// <summary>
    /// Each call builds a new DesktopBilling over the same settings and owned-products file. Init
    /// gets a frame to deliver its connection events, and these stay in the event list until the
    /// next Run.
    /// </summary>
    private DesktopBilling Billing(Func<BillingCatalog>? catalog = null)
    {
        var b = new DesktopBilling(_host.World.Settings, Path.Combine(_dir.Path, DesktopBilling.OwnedFileName),
            catalog ?? (() => BillingCatalogResources.Load(Repo.Resources)), _answer, _host.Log, FacadeHost.Of(_host.World));
        b.Init(FacadeHost.Of(_host.World).Activity, _proxy, IAPSkuCodes.SkusConsumables, IAPSkuCodes.SkusNonConsumables);
        _host.Frame();
        return b;
    }

    /// <summary>
    /// Runs a frame first, since a report may be waiting for it, and clears the list so that each
    /// call returns only what is new.
    /// </summary>
    private string Run()
    {
        _host.Frame();
        var s = string.Join(", ", _events);
        _events.Clear();
        return s;
    }

    [Fact]
    public void Connects_and_prices_every_product_from_the_catalog()
    {
        var b = Billing();
        Assert.Equal("connected, products 0", Run());
        foreach (var sku in IAPSkuCodes.SkusConsumables.Concat(IAPSkuCodes.SkusNonConsumables))
            Assert.StartsWith("$", b.GetPrice(sku));
        // A product missing from the catalog is priced as a dash rather than throwing.
        Assert.Equal("-", b.GetPrice("com.example.other"));
    }

    [Fact]
    public void Purchase_answers_as_billing_would()
    {
        var b = Billing();
        // Discards the connection events so that the first purchase is compared alone.
        Run();
        // (product, answer: buy or cancel, what billing reports)
        var steps = new (string Sku, bool Buy, string Reported)[]
        {
            (IAPSkuCodes.Coins400, true, "granted " + IAPSkuCodes.Coins400),
            (IAPSkuCodes.Coins400, true, "granted " + IAPSkuCodes.Coins400),
            (IAPSkuCodes.CoinsAndNoAds, false, "cancelled " + IAPSkuCodes.CoinsAndNoAds),
            (IAPSkuCodes.CoinsAndNoAds, true, "granted " + IAPSkuCodes.CoinsAndNoAds),
        };
        // The consumable Coins400 can be bought twice in a row, while the non-consumable is
        // cancelled first and then granted.
        foreach (var (sku, buy, reported) in steps)
        {
            b.Purchase(sku);
            var (product, onBuy, onCancel) = _answer.Asked[^1];
            Assert.Equal(sku, product.Sku);
            (buy ? onBuy : onCancel)();
            // The dialog answered twice (a double click) still makes one report.
            onBuy();
            // By now the request has had up to three answers, and only the first may produce a
            // report.
            onCancel();
            Assert.Equal(reported, Run());
        }
        // The count is compared after the next two purchases, which must be refused without asking
        // the player.
        int asked = _answer.Asked.Count;
        b.Purchase(IAPSkuCodes.CoinsAndNoAds);
        Assert.Equal("launchError " + IAPResponseCode.ITEM_ALREADY_OWNED, Run());
        b.Purchase("com.example.other");
        Assert.Equal("launchError " + IAPResponseCode.ITEM_UNAVAILABLE, Run());
        Assert.Equal(asked, _answer.Asked.Count);

        b.Purchase(IAPSkuCodes.RemoveAds);
        // Made while the RemoveAds request is still open, so it is refused. The last item in Asked
        // is still RemoveAds, and buying it works as usual.
        b.Purchase(IAPSkuCodes.Coins400);
        Assert.Equal("launchError " + IAPResponseCode.DEVELOPER_ERROR, Run());
        _answer.Asked[^1].Buy();
        Assert.Equal("granted " + IAPSkuCodes.RemoveAds, Run());
    }

    [Fact]
    public void Owned_products_are_remembered_by_the_next_run()
    {
        var b = Billing();
        b.Purchase(IAPSkuCodes.StartedPack);
        _answer.Asked[^1].Buy();
        Run();
        var next = Billing();
        Assert.Contains(IAPSkuCodes.StartedPack, next.Owned);
        next.Purchase(IAPSkuCodes.StartedPack);
        // The events of connecting and of the refused purchase arrive together, because no Run
        // came between them.
        Assert.Equal("connected, products 0, launchError " + IAPResponseCode.ITEM_ALREADY_OWNED, Run());
    }

    [Fact]
    public void The_failure_setting_breaks_connections_or_purchases()
    {
        // Set before Billing, so that it is in force when Init connects.
        _host.World.Settings.SetInt(DesktopBilling.FailKey, DesktopBilling.FailConnections);
        var b = Billing();
        b.Purchase(IAPSkuCodes.Coins400);
        // Without a connection the purchase fails at launch and prices fall back to a dash.
        Assert.Equal("failedToConnect " + IAPResponseCode.BILLING_UNAVAILABLE + ", launchError " + IAPResponseCode.SERVICE_DISCONNECTED, Run());
        Assert.Equal("-", b.GetPrice(IAPSkuCodes.Coins400));

        _host.World.Settings.SetInt(DesktopBilling.FailKey, DesktopBilling.FailPurchases);
        // This time connecting and asking work, and the error comes only after Buy. The product
        // must then not be remembered as owned.
        b = Billing();
        b.Purchase(IAPSkuCodes.CoinsAndNoAds);
        _answer.Asked[^1].Buy();
        Assert.Equal("connected, products 0, error " + IAPSkuCodes.CoinsAndNoAds, Run());
        Assert.Empty(b.Owned);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not json")]
    [InlineData("no list")]
    [InlineData("huge")]
    [InlineData("dev zero")]
    [InlineData("fifo")]
    [InlineData("partial")]
    public void A_bad_catalog_connects_without_the_products_it_lacks(string kind)
    {
        var path = Path.Combine(_dir.Path, "products.json");
        // The missing kind has no case here, so no file is written and Load meets a path that does
        // not exist.
        switch (kind)
        {
            case "empty": File.WriteAllText(path, ""); break;
            case "not json": File.WriteAllText(path, "{\"products\": [ {\"sku\": "); break;
            case "no list": File.WriteAllText(path, "{\"products\": 5}"); break;
            // Well-formed JSON padded with 200,000 spaces, so its length is what sets it apart
            // from a small file.
            case "huge": File.WriteAllText(path, "{\"products\": [" + new string(' ', 200_000) + "]}"); break;
            // The link leads to a device that never reaches an end, so reading it whole would not
            // finish.
            case "dev zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Opening a pipe that has no writer normally blocks, so a plain read would hang the
            // test. The exit code confirms that the pipe was made.
            case "fifo": Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", path).WaitForExitAndCode()); break;
            // Only the first entry has both a sku and a price as text. The others have a numeric
            // sku, no object at all, or no sku, and must not spoil the first.
            case "partial": File.WriteAllText(path, "{\"products\":[{\"sku\":\"" + IAPSkuCodes.Coins400 + "\",\"price\":\"$1\"},{\"sku\":5},7,{\"price\":\"$2\"}]}"); break;
        }
        var b = Billing(() => BillingCatalog.Load(path));
        // A catalog that loads but lacks products is reported differently from one that gives
        // nothing usable.
        var expected = kind == "partial" ? IAPResponseCode.ITEM_UNAVAILABLE : IAPResponseCode.ERROR;
        Assert.Equal("connected, products " + expected, Run());
        Assert.Equal(kind == "partial" ? "$1" : "-", b.GetPrice(IAPSkuCodes.Coins400));
        b.Purchase(IAPSkuCodes.CoinsAndNoAds);
        Assert.Equal("launchError " + IAPResponseCode.ITEM_UNAVAILABLE, Run());
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// Waits first because ExitCode throws while the process is still running.
    /// </summary>
    public static int WaitForExitAndCode(this System.Diagnostics.Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>
/// Follows a purchase from the facade through the dialog to the coins in the save, where a frame
/// must pass before a result arrives.
/// </summary>
public class StorePurchaseFlowTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Buying_through_the_device_facade_opens_the_test_dialog_and_pays_on_Buy_only()
    {
        var rig = new EconomyRig(_dir.Path);
        try
        {
            var host = FacadeHost.Of(rig.World);
            var dialog = TestPurchaseDialog.Create(rig.World);
            // Registered under the facade's class name before IAPFacade.Create is called, so that
            // the facade finds this billing.
            host.Register(IAPFacade.LibraryClass, new DesktopBilling(rig.Settings, Path.Combine(_dir.Path, DesktopBilling.OwnedFileName),
                () => BillingCatalogResources.Load(Repo.Resources), dialog, rig.World.Log, host));
            var iap = rig.Purchases(IAPFacade.Create());
            Assert.False(iap.IsInitialized);
            // The connection is reported on a frame, hence the false before it and the true after
            // it.
            rig.Save.Host.Frame();
            Assert.True(iap.IsInitialized);
            Assert.Equal("$1.99", iap.GetPrice(IAPSkuCodes.Coins400));

            iap.Purchase(IAPSkuCodes.Coins400);
            Assert.True(dialog.IsOpen);
            Assert.Contains("No money is charged", TestPurchaseDialog.Notice);
            Assert.Equal("$1.99", dialog.PriceText);
            dialog.Cancel();
            rig.Save.Host.Frame();
            Assert.Equal(0, rig.Data.GetCoins());
            // The cancel is told in words, not by the product id.
            Assert.Contains(Texts.Get(rig.Save.Localization, "PurchaseCancelled", "Purchase cancelled. Nothing was charged."), rig.Toasts);
            Assert.DoesNotContain(rig.Toasts, t => t.Contains(IAPSkuCodes.Coins400, StringComparison.Ordinal));

            iap.Purchase(IAPSkuCodes.Coins400);
            dialog.Buy();
            // The second Buy must not pay again: the balance is still 0 before the frame and 400,
            // not 800, after it.
            dialog.Buy();
            Assert.Equal(0, rig.Data.GetCoins());
            rig.Save.Host.Frame();
            Assert.Equal(400, rig.Data.GetCoins());
            Assert.Equal(400, rig.OnDisk().coins);
            Assert.False(dialog.IsOpen);
        }
        finally
        {
            // Runs even when an assertion fails, and before Dispose removes the folder the rig
            // works in.
            rig.Dispose();
        }
    }
}
