using ZV.Platform.UI;

namespace ZV.Game.Ads;

/// <summary>
/// The house banner: a tappable picture the song list places among its entries, opening an address from
/// the remote settings "BannerURL" at the place "BannerOrderInList". One instance for the run.
/// </summary>
public class MediationController : Component
{
    public const string BannerUrlKey = "BannerURL";
    public const string BannerOrderKey = "BannerOrderInList";

    /// <summary>The running world's instance (one per world, so parallel worlds never share it).</summary>
    public static MediationController? Instance => ZV.Platform.Engine.CurrentOrNull is { } w ? Of(w) : null;

    public static MediationController? Of(World world) => world.Services.Get<MediationController>() is { } m && m.Exists() ? m : null;

    public bool ShowLogMessages = true;
    public bool EnableBannerInList { get; private set; }
    public string BannerURL { get; private set; } = "none";
    public int BannerOrderInList { get; private set; }

    protected RemoteConfig? m_remoteConfig;
    protected ISaveData? m_saveData;
    private bool _handled;

    public void Construct([InjectOptional] RemoteConfig? remoteConfig = null, [InjectOptional] ISaveData? saveData = null)
    {
        m_remoteConfig = remoteConfig;
        m_saveData = saveData;
    }

    /// <summary>An ad-free game shows no banners, the house one included.</summary>
    public bool IsAdFree => (m_saveData?.PlayerValues.adsDisabled ?? false) || AdsImplementation.AdFreeBought(World.Settings);

    protected override void Awake()
    {
        var existing = Of(World);
        if (existing != null && existing != this)
        {
            World.Destroy(GameObject);
            return;
        }
        Log("MediationController created");
        World.Services.Set(this);
        World.DontDestroyOnLoad(GameObject);
    }

    // The remote values arrive once per run; until then the song list gets no house banner.
    protected override void Update()
    {
        if (_handled || m_remoteConfig == null || !m_remoteConfig.IsLoaded) return;
        _handled = true;
        HandleRemoteSettings(true, true, 200);
    }

    public void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        Log("HandleRemoteSettings wasUpdatedFromServer: " + wasUpdatedFromServer);
        Log("HandleRemoteSettings RemsettingsChangedote: " + settingsChanged);
        Log("HandleRemoteSettings serverResponse: " + serverResponse);
        var url = m_remoteConfig?.GetStringValue(BannerUrlKey);
        BannerURL = string.IsNullOrWhiteSpace(url) ? "none" : url.Trim();
        Log("BannerURL Remote: " + BannerURL);
        long order = m_remoteConfig?.GetLongValue(BannerOrderKey) ?? 0;
        BannerOrderInList = (int)Math.Clamp(order, 0, int.MaxValue);
        Log("BannerOrderInList Remote: " + BannerOrderInList);
        // Only an address the system opener may take turns the banner on.
        EnableBannerInList = ZV.Platform.SystemPorts.Addresses.WhyNotOpenable(BannerURL) == null;
    }

    /// <summary>Places the house banner under <paramref name="parent"/> when allowed; the banner object or null.</summary>
    public GameObject? CreateBanner(int order, Transform parent, bool respectOrder)
    {
        Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CreateBanner EnableBannerInList {0} BannerOrderInList {1} == order {2}",
            EnableBannerInList, BannerOrderInList, order));
        if (!EnableBannerInList || (respectOrder && order != BannerOrderInList)) return null;
        if (IsAdFree)
        {
            Log("CreateBanner: ad-free, no house banner");
            return null;
        }
        var go = World.Instantiate(BannerBehavior.Template(), parent);
        go.GetComponent<BannerBehavior>()!.SetData(BannerURL);
        return go;
    }

    private void Log(string line)
    {
        if (ShowLogMessages) World.Log.Info("GetCountry: " + line);
    }
}

/// <summary>The house banner's picture and button.</summary>
public class BannerBehavior : Component
{
    public string URL { get; private set; } = "";

    public void SetData(string url)
    {
        URL = url;
        Transform.LocalScale = Vector3.One;
        EngineAnalytics.Send("BannerCreated");
    }

    public void OpenUrl()
    {
        EngineAnalytics.Send("ClickOnBanner");
        var opener = World.Services.Get<ZV.Platform.SystemPorts.IUrlOpener>();
        if (opener == null) { World.Log.Error("No address opener for the house banner: " + URL); Links.Report(World, URL, false); return; }
        bool opened = opener.Open(URL, out var error);
        if (!opened) World.Log.Error("House banner address not opened: " + error);
        Links.Report(World, URL, opened);
    }

    /// <summary>The built-in "Banner" template: the house picture, tappable, 1080x270 in list units.</summary>
    public static Template Template() => new("Banner", go =>
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1080, 270);
        var img = go.AddComponent<Image>();
        img.Sprite = HouseBannerArt.For(go.World);
        img.PreserveAspect = true;
        if (img.Sprite == null) img.Color = new Color(0.3f, 0.2f, 0.5f, 1);
        var b = go.AddComponent<BannerBehavior>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(b.OpenUrl);
    });
}
