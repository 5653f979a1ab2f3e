/*
 * Opens an address by two routes, the game's Links and the native bridge, with a stub opener that
 * succeeds or fails as the case demands. Each route must add one toast on failure and none on
 * success.
 */
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Tests.Screens;

/// <summary>A link that cannot be opened tells the player where it goes, whichever way it was asked for.</summary>
public class LinkFeedbackTests
{
    private sealed class Opener(bool works) : IUrlOpener
    {
        public bool Open(string address, out string? error)
        {
            error = works ? null : "no opener could be started";
            return works;
        }
    }

    [Theory]
    // the system's opener works, a toast is expected
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_link_that_does_not_open_is_told_and_one_that_opens_is_not(bool works, bool told)
    {
        using var host = new HeadlessHost();
        host.World.Services.Set<IUrlOpener>(new Opener(works));
        var toasts = CorvanaCore.FacadeHost.Of(host.World).Activity.Toasts;
        foreach (var open in new Action<string>[] { a => ZV.Game.Framework.Links.Open(host.World, a), a => CorvanaCore.NativeBridgeFactory.BaseNativeBridge.OpenAddress(a) })
        {
            int before = toasts.Count;
            open("https://example.invalid/page");
            // Counted against the value before the call, because both routes feed the same queue
            // and the first route's toast is still in it.
            Assert.Equal(told ? before + 1 : before, toasts.Count);
            Assert.Equal(!told, ZV.Game.Framework.LinkOpenResult.OpenedThisFrame(host.World));
        }
        // Drained only after both routes have run, so the counts above stay valid.
        if (told)
            while (toasts.TryDequeue(out var t)) Assert.Contains("https://example.invalid/page", t);
    }
}
