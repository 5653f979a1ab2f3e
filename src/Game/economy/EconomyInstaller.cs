using CorvanaCore;
using ZV.Game.Native.Library.Iap;

namespace ZV.Game.Economy;

/// <summary>
/// One call that makes the economy's long-lived services: the desktop billing library in the facade host
/// (with its test-purchase dialog), the purchases manager, the games-service and social managers, the calendar
/// clock and the offer checker that each screen gets new.
/// </summary>
public static class EconomyInstaller
{
    public static void Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var world = container.World;
        var host = FacadeHost.Of(world);
        if (!host.IsRegistered(IAPFacade.LibraryClass))
            host.Register(IAPFacade.LibraryClass, DesktopBilling.ForWorld(world, TestPurchaseDialog.Create(world)));
        if (!container.HasBinding<IWallClock>()) container.Bind<IWallClock>().FromInstance(SystemWallClock.Instance);
        if (!container.HasBinding<IIAPMAnager>())
            container.Bind(typeof(IIAPMAnager), typeof(IAPManager)).To<IAPManager>().AsSingle().NonLazy();
        if (!container.HasBinding<LimitedOfferChecker>()) container.Bind<LimitedOfferChecker>().AsTransient();
        // The results screen pops the starter-pack offer up through this factory.
        if (!container.HasBinding<TemplateFactory<LimitedOfferPopup>>()) container.BindTemplateFactory<LimitedOfferPopup>(OfferPopupLayouts.LimitedOfferTemplate);
        if (!container.HasBinding<SocialManager>()) container.Bind<SocialManager>().AsSingle().NonLazy();
        if (!container.HasBinding<IFacebookManager>())
            container.Bind(typeof(IFacebookManager), typeof(FacebookManager)).To<FacebookManager>().AsSingle().NonLazy();
    }
}
