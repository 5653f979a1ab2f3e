/*
 * Shares a link in one call: the address is checked, put on the clipboard if there is one, opened
 * through the native bridge, and the outcome shown as a toast.
 */
using ZV.Platform.SystemPorts;

namespace ZV.Game.Native.Library;

/// <summary>The desktop's social network library: a shared link is copied to the clipboard and opened with the system.</summary>
public sealed class SocialShareLibrary
{
    public const string ClassName = CorvanaCore.FacebookFacade.LibraryClass;

    private readonly World _world;

    public SocialShareLibrary(World world) { _world = world; }

    public void Init(CorvanaCore.HostActivity act, CorvanaCore.FacadeProxy events) { }

    public void ShareFacebookLink(string url)
    {
        // A null reason means the address may be opened; any other result ends the share before
        // clipboard or system see it.
        var why = Addresses.WhyNotOpenable(url);
        if (why != null)
        {
            _world.Log.Error("Share refused: '" + url + "' (" + why + ")");
            return;
        }
        var clipboard = _world.Services.Get<IClipboard>();
        // Copied before opening, so the player still has the link when opening fails.
        clipboard?.SetText(url);
        bool opened = CorvanaCore.NativeBridgeFactory.BaseNativeBridge.OpenAddress(url);
        _world.Log.Info("Shared link: " + url);
        CorvanaCore.FacadeHost.Of(_world).Activity.Toasts.Enqueue(clipboard != null
            ? (opened ? "Link copied to the clipboard and opened" : "Link copied to the clipboard")
            : "Link opened");
    }
}
