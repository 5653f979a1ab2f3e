namespace ZV.Game.Native.CorvanaCore;

/// <summary>Chooses the purchases facade.</summary>
public static partial class IAPFacade
{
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
