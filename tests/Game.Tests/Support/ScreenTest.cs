using CorvanaCore;
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Native.Library.Iap;
using ZV.Game.PlayerData;
using ZV.Game.Tests.Catalog;
using ZV.Game.Tests.Economy;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.DI;

namespace ZV.Game.Tests.Support;

/// <summary>
/// A screen under test: one game start on a temporary data folder and a container with every service a screen asks
/// for bound to a default (the save on disk, recording bridge, texts and sounds, a settable clock, <see cref="FakeAds"/>,
/// the desktop billing answered through <see cref="Dialog"/>). <see cref="Use{T}"/> swaps one of them, or adds one,
/// before the services start; <see cref="Inject{T}"/> serves a popup built by hand without the container.
/// </summary>
public abstract class ScreenTest : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Dictionary<Type, object> _replaced = new();
    private readonly Func<object?[], object?>? _texts;
    private DiContainer? _services;

    /// <param name="texts">answers the texts service gives at every start, instead of the save rig's</param>
    protected ScreenTest(Func<object?[], object?>? texts = null)
    {
        _texts = texts;
        Rig = NewStart();
    }

    /// <summary>Texts that are their own key, except the price line of the store and the offers.</summary>
    protected static object? KeysWithPrices(object?[] args) => (string)args[0]! == "OnlyPrice" ? "Only {0}" : (string)args[0]!;

    protected EconomyRig Rig { get; private set; }
    protected string DataDir => _dir.Path;
    protected FakeAds Ads { get; } = new();
    protected TestPurchaseDialog Dialog { get; private set; } = null!;

    /// <summary>The container; the first use starts the services.</summary>
    protected DiContainer Services => _services ??= StartServices();

    /// <summary>Binds <paramref name="service"/> in place of the default for <typeparamref name="T"/> (or as an extra one).</summary>
    protected void Use<T>(T service) where T : class
    {
        if (_services != null) throw new InvalidOperationException("the services have started; call Use before the first screen");
        _replaced[typeof(T)] = service;
    }

    /// <summary>Builds a screen on its own canvas, injects it and lets it run its first frames.</summary>
    protected T Load<T>(Func<GameObject, T> layout, int sortOrder = 0)
    {
        var services = Services;
        var canvas = Rig.World.CreateObject("Canvas");
        EconomyUi.Overlay(canvas, sortOrder);
        var screen = layout(canvas);
        services.InjectGameObject(canvas);
        Rig.Save.Host.Frames(2);
        return screen;
    }

    /// <summary>Hands a piece built by hand the base services the container would give it.</summary>
    protected T Inject<T>(T piece) where T : BaseBehaviour
    {
        piece.Construct(Rig.Data, Rig.Save.Session, Rig.Save.Localization, Rig.Save.Bridge, Rig.Config, null!, null!, null!);
        return piece;
    }

    /// <summary>The next start of the game on the same data folder, with the same replacements.</summary>
    protected void Restart()
    {
        Rig.Dispose();
        Rig = NewStart();
        _services = null;
    }

    private EconomyRig NewStart()
    {
        var rig = new EconomyRig(_dir.Path);
        if (_texts != null) ((Recorder)(object)rig.Save.Localization).Answers["GetText"] = _texts;
        return rig;
    }

    private DiContainer StartServices()
    {
        var w = Rig.World;
        var host = FacadeHost.Of(w);
        Dialog = TestPurchaseDialog.Create(w);
        host.Register(IAPFacade.LibraryClass, new DesktopBilling(w.Settings, Path.Combine(_dir.Path, DesktopBilling.OwnedFileName),
            () => BillingCatalogResources.Load(Repo.Resources), Dialog, w.Log, host));
        var c = new DiContainer(null, w);
        var bound = new HashSet<Type>();
        void Bind<T>(Func<T> fallback) where T : class
        {
            bound.Add(typeof(T));
            c.Bind<T>().FromInstance(_replaced.TryGetValue(typeof(T), out var s) ? (T)s : fallback());
        }
        Bind<ISaveData>(() => Rig.Data);
        Bind(() => Rig.Save.Session);
        Bind(() => Rig.Save.Localization);
        Bind(() => Rig.Save.Bridge);
        Bind(() => Rig.Config);
        Bind(() => Recorder.Make<ISoundFxController>().Service);
        Bind(() => new SceneFlowManager());
        Bind(() => w.CreateObject("Popups").AddComponent<PopupsManager>());
        Bind<IWallClock>(() => Rig.Clock);
        Bind<IGameSceneAds>(() => Ads);
        foreach (var (type, service) in _replaced)
            if (!bound.Contains(type)) c.Bind(type).FromInstance(service);
        EconomyInstaller.Install(c);
        c.Start();
        return c;
    }

    public virtual void Dispose()
    {
        Rig.Dispose();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
