using CorvanaCore;
using ZV.Game.Native.Library;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Native;

/// <summary>How the native services are set up for a run.</summary>
public sealed class NativeServicesOptions
{
    /// <summary>Bind the editor variants (answers at once, no library) instead of the device variants.</summary>
    public bool EditorServices { get; set; }
}

/// <summary>
/// One call that makes the native services of a run: the facade host with the desktop's library classes and the
/// native bridge bound in the given container (which injects the save data into it).
/// </summary>
/// <remarks>
/// Another service's library class registers itself in the same host, for example in its own installer:
/// <code>
/// FacadeHost.Of(container.World).Register("com.tamsquill.corvana.ads.AdsFacade", new DesktopAdNetwork(container.World));
/// </code>
/// Its facades then choose their variant with <see cref="FacadeHost.EditorVariants"/>:
/// <c>host.EditorVariants ? new XEditorFacade() : XFacade.Create()</c>.
/// </remarks>
public static class NativeServicesInstaller
{
    public static FacadeHost Install(DiContainer container, NativeServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        options ??= new NativeServicesOptions();
        var world = container.World;
        var host = InstallHost(world, options);
        if (!container.HasBinding<INativeBridge>())
        {
            container.Bind<INativeBridge>().FromMethod(c =>
            {
                INativeBridge bridge = options.EditorServices ? new NativeBridgeFactory.EditorNativeBridge() : NativeBridgeFactory.Create();
                c.Inject(bridge);
                world.Log.Info("Native bridge: " + bridge.GetType().Name);
                return bridge;
            }).AsSingle();
        }
        return host;
    }

    /// <summary>The host and its library classes alone (runs that bind the services themselves).</summary>
    public static FacadeHost InstallHost(World world, NativeServicesOptions? options = null)
    {
        options ??= new NativeServicesOptions();
        var host = FacadeHost.Of(world);
        host.EditorVariants = options.EditorServices;
        SystemPortsSetup.InstallCommon(world);
        if (!host.IsRegistered(FacadeAndroidMethods.ClassName)) host.Register(FacadeAndroidMethods.ClassName, new FacadeAndroidMethods(world));
        return host;
    }
}
