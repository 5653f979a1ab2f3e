namespace CorvanaCore;

/// <summary>Chooses the purchases facade.</summary>
public static class IAPFacade
{
    public const string LibraryClass = "com.tamsquill.corvana.iap.IAPFacade";

    /// <summary>The device variant, which calls the billing library through the facade host.</summary>
    public static IIAPFacade Create() => new IAPAndroidFacade();

    /// <summary>The billing library: start with the two product lists, purchase, price.</summary>
    public class IAPAndroidFacade : BaseFacade, IIAPFacade
    {
        public IAPAndroidFacade() : base(LibraryClass) => Events = new IAPAndroidFacadeEvents();

        public IIAPFacadeEvents Events { get; set; }

        public void Init() =>
            CallMethodOnFacade("Init", AndroidUtils.GetAndroidActivity(), Events, ZV.Game.Economy.IAPSkuCodes.SkusConsumables.ToArray(),
                ZV.Game.Economy.IAPSkuCodes.SkusNonConsumables.ToArray());

        public void Purchase(string sku) => CallMethodOnFacade("Purchase", sku);

        public string GetPrice(string sku) => CallMethodOnFacade<string>("GetPrice", sku) ?? "";
    }

    /// <summary>
    /// The desktop variant: connects at once, prices every product "ZV 0.99" and grants every purchase at once.
    /// </summary>
    public class IAPEditorFacade : IIAPFacade
    {
        public IAPEditorFacade() => Events = new IAPEditorFacadeEvents();

        public IIAPFacadeEvents Events { get; set; }

        private static Log? Log => ZV.Platform.Engine.CurrentOrNull?.Log;

        public void Init()
        {
            Events?.onConnectedEvent?.Invoke();
            Log?.Info("IAP Init");
        }

        public string GetPrice(string sku)
        {
            Log?.Info("GetPrice: " + sku + " fixed on editor mode in $0.99");
            return "ZV 0.99";
        }

        public void Purchase(string sku)
        {
            Log?.Info("Purchase: " + sku);
            Events?.onPurchaseGrantedEvent?.Invoke(sku);
        }
    }
}
