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
            return;
        }
        if (!opener.Open(address, out var error)) world.Log.Error("Address not opened: " + address + " (" + error + ")");
    }
}
