using CorvanaCore;
using ZV.Game.Native.Library.Ads;

namespace ZV.Game.Ads;

/// <summary>Creates the ads service on an object kept across scenes and binds it, with the network it talks to.</summary>
public static class AdsInstaller
{
    /// <summary>
    /// The facade follows the host's choice of variants: the editor facade (an ad always ready, answered at once)
    /// or the device facade, which reaches the desktop ad network registered here.
    /// </summary>
    public static AdsImplementation Install(DiContainer container)
    {
        var world = container.World;
        DesktopAdNetwork.Install(world);
        var go = world.CreateObject("Ads", world.Scenes.DontDestroyScene);
        var ads = go.AddComponent<AdsImplementation>();
        container.Bind(typeof(AdsImplementation), typeof(IAdsImplementation), typeof(IGameSceneAds)).FromInstance(ads).Queued();
        // The house banner's settings live for the run; the song list asks it for the banner.
        if (MediationController.Of(world) == null)
        {
            var mediation = world.CreateObject("MediationController", world.Scenes.DontDestroyScene).AddComponent<MediationController>();
            container.Bind<MediationController>().FromInstance(mediation).Queued();
        }
        return ads;
    }
}
