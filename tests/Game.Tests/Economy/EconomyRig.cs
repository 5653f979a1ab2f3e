using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Economy;
using CorvanaCore;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Economy;

/// <summary>Tuning with the economy's values at the configuration record's defaults.</summary>
public class EconomyConfig : ConfigRecorder
{
    public int CoinsEarneadPerBuy { get; set; } = 400;
    public int CoinsEarneadPerVideoWatched { get; set; } = 10;
    public int CoinsToBuyContinue { get; set; } = 10;
    public float TimesToShowRatePopup { get; set; } = 3;

    public static IGameConfig MakeEconomy() => Create<IGameConfig, EconomyConfig>();
}

/// <summary>One game start for the economy: save data on a data folder, a settable clock, recording services.</summary>
public sealed class EconomyRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc);

    public EconomyRig(string dataDir, bool sealedFile = true)
    {
        Save = new SaveRig(dataDir, sealedFile);
        Config = EconomyConfig.MakeEconomy();
        Data = new SaveData();
        Data.UtcNow = () => Clock.UtcNow;
        Inject(Data);
        Data.Construct(Save.Firebase);
    }

    public SaveRig Save { get; }
    public SaveData Data { get; }
    public IGameConfig Config { get; }
    public SettableWallClock Clock { get; } = new(Start);
    public World World => Save.World;
    public StoredSettings Settings => Save.World.Settings;
    public IEnumerable<string> Toasts => Save.Toasts;

    public T Inject<T>(T o) where T : BaseObject
    {
        o.Construct(Data, Save.Session, Save.Localization, Save.Bridge, Config, null!, null!, null!);
        return o;
    }

    public IAPManager Purchases(IIAPFacade facade)
    {
        var m = Inject(new IAPManager { FacadeFactory = () => facade });
        m.Initialize();
        return m;
    }

    public LimitedOfferChecker Offer()
    {
        var c = Inject(new LimitedOfferChecker());
        c.Construct(Clock);
        return c;
    }

    /// <summary>The player record as the next start of the game reads it from disk.</summary>
    public PlayerValues OnDisk() => SaveData.Read(File.ReadAllText(Save.FilePath), Data.IsSealed);

    public void Dispose() => Save.Dispose();
}

/// <summary>A billing that answers as told: each call is recorded, the answer comes from the test.</summary>
public sealed class ScriptedFacade : IIAPFacade
{
    public IIAPFacadeEvents Events { get; set; } = new IAPEditorFacadeEvents();
    public readonly List<string> Purchases = new();
    public Action<string>? OnPurchase;

    public void Init() => Events.onConnectedEvent?.Invoke();
    public string GetPrice(string sku) => "$" + sku.Length;

    public void Purchase(string sku)
    {
        Purchases.Add(sku);
        OnPurchase?.Invoke(sku);
    }
}
