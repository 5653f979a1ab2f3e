using CorvanaCore;
using ZV.Game.Native.Library.Ads;

namespace ZV.Game.Ads;

/// <summary>Creates the ads service on an object kept across scenes and binds it, with the network it talks to.</summary>
public static class AdsInstaller
{
    /// <param name="editorServices">Use the editor facade (an ad always ready, answered at once) instead of the desktop ad network.</param>
    public static AdsImplementation Install(DiContainer container, World world, bool editorServices)
    {
        var go = world.CreateObject("Ads", world.Scenes.DontDestroyScene);
        var ads = go.AddComponent<AdsImplementation>();
        if (editorServices) ads.FacadeFactory = () => new AdsFacade.AdsEditorFacade();
        else DesktopAdNetwork.Install(world);
        container.Bind(typeof(AdsImplementation), typeof(IAdsImplementation), typeof(IGameSceneAds)).FromInstance(ads).Queued();
        return ads;
    }
}
