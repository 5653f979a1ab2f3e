using CorvanaCore;
using ZV.Game.Native.Library;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Native;

/// <summary>How the native services are set up for a run.</summary>
public sealed class NativeServicesOptions
{
    /// <summary>Bind the editor variants (answers at once, no library) instead of the device variants.</summary>
    public bool EditorServices { get; set; }

    /// <summary>The content store's root (address or folder): remote values default to its "remote-config.json".</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Whether to make the overlay that shows toasts, the file browser and the games-service lists.</summary>
    public bool Overlay { get; set; } = true;
}

/// <summary>
/// One call that makes the native services of a run: the facade host with the desktop's library classes and the
/// native bridge bound in the given container (which injects the save data into it). The remote values and the
/// analytics manager are bound by <see cref="BindRemoteConfig"/> and <see cref="BindAnalytics"/> where the
/// container's order wants them.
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
        var host = InstallHost(container.World, options);
        BindNativeBridge(container, options);
        return host;
    }

    /// <summary>The single <see cref="INativeBridge"/>, made when first asked for, with the save data injected.</summary>
    public static void BindNativeBridge(DiContainer container, NativeServicesOptions? options = null)
    {
        options ??= new NativeServicesOptions();
        var world = container.World;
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
    }

    /// <summary>The analytics manager (<see cref="IFirebaseManager"/>), injected and initialised when the container starts.</summary>
    public static void BindAnalytics(DiContainer container)
    {
        if (container.HasBinding<IFirebaseManager>()) return;
        var manager = new FirebaseManager();
        container.Bind<IFirebaseManager>().FromInstance(manager).Queued();
    }

    /// <summary>The remote values (<see cref="RemoteConfig"/>), a component kept across scenes; it fetches when the container starts.</summary>
    public static void BindRemoteConfig(DiContainer container)
    {
        if (container.HasBinding<RemoteConfig>()) return;
        var go = container.World.CreateObject("RemoteConfig");
        container.World.DontDestroyOnLoad(go);
        var remote = go.AddComponent<RemoteConfig>();
        remote.FirebaseManagerLookup = () => container.TryResolve<IFirebaseManager>();
        container.Bind<RemoteConfig>().FromInstance(remote).Queued();
    }

    /// <summary>The host and its library classes alone (runs that bind the services themselves).</summary>
    public static FacadeHost InstallHost(World world, NativeServicesOptions? options = null)
    {
        options ??= new NativeServicesOptions();
        var host = FacadeHost.Of(world);
        host.EditorVariants = options.EditorServices;
        // A window run's host set the desktop's own ports already; anything missing gets the in-process ones.
        SystemPortsSetup.InstallHeadless(world);
        Overlay.NativeOverlay? overlay = options.Overlay ? Overlay.NativeOverlay.Of(world) : null;
        if (!host.IsRegistered(FacadeAndroidMethods.ClassName))
        {
            var methods = new FacadeAndroidMethods(world);
            world.Services.Set(methods.Progress);
            if (overlay != null) methods.FileDialog = (folder, onPick) => overlay.FileBrowser.Open(folder, onPick);
            host.Register(FacadeAndroidMethods.ClassName, methods);
        }
        if (!host.IsRegistered(AnalyticsLibrary.ClassName)) host.Register(AnalyticsLibrary.ClassName, new AnalyticsLibrary(world));
        if (!host.IsRegistered(RemoteConfigLibrary.ClassName))
            host.Register(RemoteConfigLibrary.ClassName, new RemoteConfigLibrary(world, options.ContentRoot ?? FindContentFolder()));
        if (!host.IsRegistered(GamesServiceLibrary.ClassName))
        {
            var games = new GamesServiceLibrary(world);
            if (overlay != null) games.ShowList = (title, rows, empty) => overlay.Lists.Show(title, rows, empty);
            host.Register(GamesServiceLibrary.ClassName, games);
        }
        if (!host.IsRegistered(SocialShareLibrary.ClassName)) host.Register(SocialShareLibrary.ClassName, new SocialShareLibrary(world));
        return host;
    }

    /// <summary>The installation's or the source tree's "content" folder (holding catalog.json).</summary>
    public static string? FindContentFolder() => ZV.Game.Songs.RemoteContent.FindShippedContent();
}
