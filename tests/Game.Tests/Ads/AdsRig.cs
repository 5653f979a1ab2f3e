/*
 * Builds a headless world in which the ads service runs against chosen remote values and, when a
 * test supplies one, a scripted ad network. The rig creates the components, hands the service its
 * dependencies and, unless told not to, initializes it and steps two frames. Tests then drive the
 * service directly or raise scene events, and read the facade's call list to see what reached the
 * network. The facade either answers within the call or keeps the answers as delegates for the
 * test to release.
 */
using CorvanaCore;
using ZV.Game.Ads;
using ZV.Game.Native;
using ZV.Game.Native.Library.Ads;
using ZV.Platform.Hosting;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Ads;

/// <summary>Remote values from a table, with the shipped defaults.</summary>
public sealed class TableRemote : RemoteConfig
{
    /// <summary>
    /// Tests may change entries at any time, since every getter looks the key up again on each
    /// call.
    /// </summary>
    public readonly Dictionary<string, string> Values = new()
    {
        ["less_intrusive_ads"] = "false", ["inter_interval"] = "3", ["inter_rewarded_interval"] = "4",
        ["no_video_ads_before_x_songs"] = "0", ["rewarded_inter_hidded_on_first_run"] = "false",
        ["hide_interfirstloading_on_first_run"] = "false",
    };

    /// <summary>
    /// A missing key and any text other than "true" in any casing read as false, so "1" is false.
    /// </summary>
    public override bool GetBool(string key) => Values.TryGetValue(key, out var v) && v.Equals("true", StringComparison.OrdinalIgnoreCase);
    public override bool GetBooleanValue(string key) => GetBool(key);
    public override string GetStringValue(string key) => Values.TryGetValue(key, out var v) ? v : "";
    /// <summary>
    /// A missing key and text that is not a whole number both give 0.
    /// </summary>
    public override long GetLongValue(string key) => Values.TryGetValue(key, out var v) && long.TryParse(v, out var l) ? l : 0;
}

/// <summary>
/// A facade that records every call and keeps each request's answer until the test releases it; with
/// <see cref="Immediate"/> it answers like the editor network (loaded at once, shown and rewarded at once).
/// </summary>
public sealed class ScriptedFacade : IAdsFacade
{
    public AdsFacadeEvents Events { get; set; } = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Ids with an ad ready: a successful load adds one, a show takes it out, and the query methods
    /// answer from here.
    /// </summary>
    public readonly HashSet<string> Loaded = new();
    /// <summary>
    /// Filled only while Immediate is false. Entries stay after they are answered, so a test can
    /// find one again and answer it twice.
    /// </summary>
    public readonly List<(string Id, Action Ok, Action Fail)> PendingLoads = new();
    public readonly List<(string Id, Action<bool> Done)> PendingShows = new();
    public bool Immediate = true;
    /// <summary>
    /// With false, Init is recorded but onSdkInit is not raised, like an SDK that stays silent.
    /// </summary>
    public bool AnswerInit = true;
    public int BannerHeight = 50;

    /// <summary>
    /// The colon ends the operation's name, so counting "ShowRewarded" leaves out
    /// "ShowRewardedInter:..."; the plain comparison catches calls recorded without an id, such as
    /// "Init".
    /// </summary>
    public int Count(string op) => Calls.Count(c => c.StartsWith(op + ":", StringComparison.Ordinal) || c == op);

    public void Init()
    {
        Calls.Add("Init");
        if (AnswerInit) Events.onSdkInit();
    }

    public void CreateBanner(string placementId, bool top)
    {
        Calls.Add("CreateBanner:" + placementId);
        // Without Immediate the creation gets no answer at all, as banners have no pending list.
        if (Immediate) Events.onBannerCreated(placementId, 1080, BannerHeight, 1080, 1920);
    }

    public void ShowBanner(string placementId, bool top) => Calls.Add("ShowBanner:" + placementId);
    public void HideBanner(string placementId, bool top) => Calls.Add("HideBanner:" + placementId);

    private void Load(string op, string id, Action? ok, Action? fail)
    {
        Calls.Add(op + ":" + id);
        // The id is marked as loaded before the callback runs, so a query made inside the callback
        // already answers true.
        if (Immediate) { Loaded.Add(id); ok?.Invoke(); return; }
        PendingLoads.Add((id, () => { Loaded.Add(id); ok?.Invoke(); }, () => fail?.Invoke()));
    }

    private void Show(string op, string id, Action<bool> done)
    {
        Calls.Add(op + ":" + id);
        // One load serves one show, so the id must be loaded again before queries report it. The
        // show itself goes ahead whether or not the id was loaded.
        Loaded.Remove(id);
        Events.onAdOpened(id);
        // The result comes before the closed event; the held answer below keeps the same order.
        if (Immediate) { done(true); Events.onAdClosed(id); return; }
        PendingShows.Add((id, ok => { done(ok); Events.onAdClosed(id); }));
    }

    private void Query(string op, string id, Action<bool>? cb)
    {
        Calls.Add(op + ":" + id);
        // Queries answer within the call even when Immediate is false; only loads and shows are
        // held back.
        cb?.Invoke(Loaded.Contains(id));
    }

    public void LoadInterstitial(string placementId, Action? onLoaded, Action? onFailedToLoad) => Load("LoadInterstitial", placementId, onLoaded, onFailedToLoad);
    /// <summary>
    /// The flow continues whatever the show's result was, unlike the rewarded shows, which choose
    /// one of two callbacks by it.
    /// </summary>
    public void ShowInterstitial(string placementId, Action? onContinueWithFlow) => Show("ShowInterstitial", placementId, _ => onContinueWithFlow?.Invoke());
    public void IsInterstitialLoaded(string placementId, Action<bool>? callback) => Query("IsInterstitialLoaded", placementId, callback);
    public void LoadRewarded(string placementId, Action? onLoaded, Action? onFailedToLoad) => Load("LoadRewarded", placementId, onLoaded, onFailedToLoad);
    public void ShowRewarded(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) =>
        Show("ShowRewarded", placementId, ok => (ok ? onRewardedEarned : onRewardedDeclined)?.Invoke());
    public void IsRewardedLoaded(string placementId, Action<bool>? callback) => Query("IsRewardedLoaded", placementId, callback);
    public void LoadRewardedInter(string placementId, Action? onLoaded, Action? onFailedToLoad) => Load("LoadRewardedInter", placementId, onLoaded, onFailedToLoad);
    public void ShowRewardedInter(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) =>
        Show("ShowRewardedInter", placementId, ok => (ok ? onRewardedEarned : onRewardedDeclined)?.Invoke());
    public void IsRewardedInterLoaded(string placementId, Action<bool>? callback) => Query("IsRewardedInterLoaded", placementId, callback);
    public void LoadAppOpenAd(string placementId, Action? onLoaded, Action? onFailedToLoad) => Load("LoadAppOpenAd", placementId, onLoaded, onFailedToLoad);
    public void ShowAppOpenAd(string placementId, Action? onContinueWithFlow) => Show("ShowAppOpenAd", placementId, _ => onContinueWithFlow?.Invoke());
    public void IsOpenAdLoaded(string placementId, Action<bool>? callback) => Query("IsOpenAdLoaded", placementId, callback);
    public void LaunchMediationTestSuite() => Calls.Add("LaunchMediationTestSuite");
}

/// <summary>A headless world with the ads service wired to a chosen facade, remote values, save and scene events.</summary>
public sealed class AdsRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly TableRemote Remote;
    public readonly FakeSaveData Save = new();
    public readonly AdsSceneEvents Scenes = new();
    public readonly AdsImplementation Ads;
    public readonly AdsConfigData Config = AdsConfigData.CreateDefault();

    /// <summary>
    /// The order matters: remote values, save flags, config and facade factory are all in place
    /// before Initialize runs. With start false the caller can still install a network, or test the
    /// service uninitialized. With remoteLoaded false the service is initialized but has to wait
    /// for the remote values.
    /// </summary>
    public AdsRig(Func<IAdsFacade>? facade = null, bool adsDisabled = false, bool lessIntrusive = false, bool remoteLoaded = true, bool start = true)
    {
        var w = Host.World;
        var rgo = w.CreateObject("Remote", w.Scenes.DontDestroyScene);
        Remote = rgo.AddComponent<TableRemote>();
        Remote.IsLoaded = remoteLoaded;
        if (lessIntrusive) Remote.Values["less_intrusive_ads"] = "true";
        Save.PlayerValues.firstRun = true;
        Save.PlayerValues.adsDisabled = adsDisabled;
        var go = w.CreateObject("Ads", w.Scenes.DontDestroyScene);
        Ads = go.AddComponent<AdsImplementation>();
        Ads.m_adsConfigData = Config;
        if (facade != null) Ads.FacadeFactory = facade;
        Ads.Construct(Remote, Save, Scenes, new AsyncManager());
        if (start)
        {
            Ads.Initialize();
            Host.Frames(2);
        }
    }

    /// <summary>
    /// Looks among the wall placements first, then the banners; a name found in neither throws.
    /// </summary>
    public string Id(AdsIds.Names n) => (Config.GetAdWall(n) ?? Config.GetAdBanner(n)!).Id;

    /// <summary>The scene manager's order of a change: the new screen is asked for, the old unloads, the new loads.</summary>
    public void ChangeScene(string from, string to, bool dependencies = true)
    {
        // Set before the events are raised, so handlers that read the current screen see the new
        // one. An empty from stands for the first scene, with nothing to unload.
        Scenes.CurrentScreen = to;
        if (dependencies) Scenes.RaiseDependenciesLoaded(to);
        if (from != "") Scenes.RaiseUnloaded(from);
        Scenes.RaiseLoaded(to);
    }

    public void Dispose() => Host.Dispose();
}
