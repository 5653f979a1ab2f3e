using ZV.Platform.SystemPorts;

namespace ZV.Game.Framework;

/// <summary>Opens an address (privacy policy, store page) with the system, through the host's opener.</summary>
public static class Links
{
    public static void Open(World world, string address)
    {
        world.Log.Info("Open URL: " + address);
        var opener = world.Services.Get<IUrlOpener>();
        if (opener == null)
        {
            world.Log.Error("No address opener in this run: " + address);
            Report(world, address, false);
            return;
        }
        bool opened = opener.Open(address, out var error);
        if (!opened) world.Log.Error("Address not opened: " + address + " (" + error + ")");
        Report(world, address, opened);
    }

    /// <summary>Records the outcome of an open and, when nothing opened, tells the player where the link goes.</summary>
    public static void Report(World world, string address, bool opened)
    {
        var r = LinkOpenResult.Of(world);
        r.Address = address;
        r.Opened = opened;
        r.Frame = world.Time.FrameCount;
        if (opened) return;
        var format = ZV.Game.Native.Overlay.OverlayKit.Text(world, "LinkNotOpened", NotOpenedText);
        string text;
        try { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, address); }
        catch (FormatException) { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, NotOpenedText, address); }
        CorvanaCore.FacadeHost.Of(world).Activity.Toasts.Enqueue(text);
    }

    public const string NotOpenedText = "No browser could open the link: {0}";
}
