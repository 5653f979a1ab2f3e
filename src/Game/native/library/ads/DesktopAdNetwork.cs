/*
 * Plays the part of an ad network for the game: it takes load, show and banner requests and
 * answers them through facade proxies. Install puts one instance per world into the facade host,
 * which then finds it by class name. Loads, banner creation and Init wait in After and draw on the
 * fill rates there, while Show opens the overlay and reports back when it closes. A loaded id is
 * the link between the two halves: Load adds it, Show uses it up. Request results go to the
 * callback passed with that request, and general events go to the proxy given to Init.
 */
using System.Collections;
using CorvanaCore;

namespace ZV.Game.Native.Library.Ads;

/// <summary>
/// The ad library on the desktop, registered as "com.tamsquill.corvana.ads.AdsFacade". It answers through the
/// same proxies a phone's network would, every answer on a later frame of the main loop: loads complete after
/// the configured delay (or fail, by the fill rate and the failure switches), full-screen ads are overlays over
/// the window, banners are bands at the top or bottom of it.
/// </summary>
public sealed class DesktopAdNetwork
{
    public const string ClassName = AdsFacade.LibraryClass;
    public const string NoFill = "no fill";

    private readonly World _world;
    private readonly AdNetworkRunner _runner;
    /// <summary>
    /// Ids ready to be shown, whatever kind they were loaded as. As a set it holds an id once, so
    /// loading the same id twice still pays for one show.
    /// </summary>
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _banners = new(StringComparer.Ordinal); // id -> top
    private readonly Random _random;
    /// <summary>
    /// Null until Init supplies a proxy. Until then events are dropped silently, though request
    /// callbacks are still answered.
    /// </summary>
    private FacadeProxy? _events;
    // The publisher's start-up unit: its loads fill by the start-up share, not the general one.
    private readonly string _startupInterstitialId =
        AdsConfigData.CreateDefault().GetAdWall(AdsIds.Names.Interstitial_FirstLoading_Aug2020)?.Id ?? "";

    public DesktopAdNetwork(World world, HouseAdContent? content = null)
    {
        _world = world;
        var settings = world.Settings;
        // A stored seed makes the fill draws repeatable. All requests share this one sequence, so
        // a run repeats only if the draws happen in the same order.
        _random = settings.HasKey(AdNetworkSettings.SeedKey) ? new Random(settings.GetInt(AdNetworkSettings.SeedKey)) : new Random();
        // The overlay and the banner bands sit on the same object as the runner, in the scene that
        // is kept, so a scene change does not take down an ad that is up.
        var go = world.CreateObject("AdNetwork", world.Scenes.DontDestroyScene);
        _runner = go.AddComponent<AdNetworkRunner>();
        Overlay = go.AddComponent<AdOverlay>();
        Overlay.Content = content ?? HouseAdContent.Load(world.Log);
        Bands = go.AddComponent<AdBannerBands>();
        Bands.Content = Overlay.Content;
    }

    /// <summary>Creates the network for a world and registers it with the ad library host, once.</summary>
    public static DesktopAdNetwork Install(World world, HouseAdContent? content = null)
    {
        var host = FacadeHost.Of(world);
        // A second call returns the network already registered and ignores the content passed to
        // it.
        if (host.Find(ClassName) is DesktopAdNetwork existing) return existing;
        var n = new DesktopAdNetwork(world, content);
        host.Register(ClassName, n);
        return n;
    }

    public AdOverlay Overlay { get; }
    public AdBannerBands Bands { get; }
    /// <summary>
    /// Read anew for each request. A delayed task keeps the copy taken when it was requested, so a
    /// setting changed during the delay affects only later requests.
    /// </summary>
    public AdNetworkSettings Settings => AdNetworkSettings.Read(_world.Settings);
    public bool IsLoaded(string id) => _loaded.Contains(id);

    // ---- library methods, called by name ----

    public void Init(object? activity, bool testing, object? events)
    {
        _events = events as FacadeProxy;
        var s = Settings;
        After(s.LoadDelaySeconds, () =>
        {
            // A failed start only changes which event is sent; loads and shows are not blocked by
            // it.
            if (s.FailInit) Event("onSdkFailedToInit", "desktop ad network: start failure switched on in the settings");
            else Event("onSdkInit");
        });
    }

    public void CreateBanner(string placementId, bool top)
    {
        var s = Settings;
        After(s.LoadDelaySeconds, () =>
        {
            // A top banner must pass two separate draws: with a general rate of 0.8 and a top rate
            // of 0.5 it fills about 0.4 of the time.
            if (!Fills(s) || (top && !Fills(s.TopBannerFill))) { Event("onAdFailedToLoad", placementId, NoFill); return; }
            _banners[placementId] = top;
            int h = AdBannerBands.BannerPixelHeight(_world.ScreenHeight);
            Event("onBannerCreated", placementId, _world.ScreenWidth, h, _world.ScreenWidth, _world.ScreenHeight);
        });
    }

    public void ShowBanner(string placementId, bool top)
    {
        // A show that comes before the creation delay has ended is only logged, not remembered, so
        // the caller has to ask again after onBannerCreated. Hiding keeps the id here, so a hidden
        // banner can be shown again without being created anew.
        if (!_banners.ContainsKey(placementId)) { _world.Log.Info("Ad network: banner not created: " + placementId); return; }
        Bands.Show(placementId, top);
    }

    public void HideBanner(string placementId, bool top) => Bands.Hide(placementId);

    public void LoadInterstitial(string placementId, object? callback) =>
        Load(placementId, callback, placementId == _startupInterstitialId ? s => s.StartupFill : null);
    public void LoadRewarded(string placementId, object? callback) => Load(placementId, callback);
    public void LoadRewardedInter(string placementId, object? callback) => Load(placementId, callback, s => s.RewardedInterFill);
    public void LoadAppOpenAd(string placementId, object? callback) => Load(placementId, callback, s => s.StartupFill);

    public void IsInterstitialLoaded(string placementId, object? callback) => Answer(callback, "result", _loaded.Contains(placementId));
    public void IsRewardedLoaded(string placementId, object? callback) => Answer(callback, "result", _loaded.Contains(placementId));
    public void IsRewardedInterLoaded(string placementId, object? callback) => Answer(callback, "result", _loaded.Contains(placementId));
    public void IsOpenAdLoaded(string placementId, object? callback) => Answer(callback, "result", _loaded.Contains(placementId));

    public void ShowInterstitial(string placementId, object? callback) => Show(placementId, callback, AdOverlay.Kind.Interstitial);
    public void ShowAppOpenAd(string placementId, object? callback) => Show(placementId, callback, AdOverlay.Kind.AppOpen);
    public void ShowRewarded(string placementId, object? callback) => Show(placementId, callback, AdOverlay.Kind.Rewarded);
    public void ShowRewardedInter(string placementId, object? callback) => Show(placementId, callback, AdOverlay.Kind.RewardedInterstitial);

    public void LaunchMediationTestSuite() => _world.Log.Info("Ad network: mediation test suite has nothing to show on the desktop");

    // ---- inner working ----

    private void Load(string id, object? callback, Func<AdNetworkSettings, float>? kindFill = null)
    {
        var s = Settings;
        After(s.LoadDelaySeconds, () =>
        {
            // A kind's own share is drawn on top of the general rate, not in place of it: 0.9 and
            // 0.5 together give about 0.45.
            if (s.FailLoad || !Fills(s) || (kindFill != null && !Fills(kindFill(s))))
            {
                Answer(callback, "OnAdFailedToLoad");
                Event("onAdFailedToLoad", id, s.FailLoad ? "load failure switched on in the settings" : NoFill);
                return;
            }
            _loaded.Add(id);
            Answer(callback, "OnAdLoaded");
            Event("onAdLoaded", id);
        });
    }

    private void Show(string id, object? callback, AdOverlay.Kind kind)
    {
        bool rewarded = kind is AdOverlay.Kind.Rewarded or AdOverlay.Kind.RewardedInterstitial;
        // For the kinds without a reward this is also the answer after a normal close, so the game
        // carries on the same way whether or not an ad appeared.
        string failed = rewarded ? "OnRewardedDeclined" : "OnContinueWithFlow";
        var s = Settings;
        if (!_loaded.Contains(id) || s.FailShow || Overlay.IsShowing)
        {
            // A show that cannot happen still ends the request, the way a phone's network does.
            _world.Log.Info("Ad network: cannot show " + id + (Overlay.IsShowing ? " (another ad is showing)" : s.FailShow ? " (show failure switched on)" : " (not loaded)"));
            // A refused show uses up the loaded ad too, even when the reason was another ad on
            // screen; the id must be loaded again.
            _loaded.Remove(id);
            Answer(callback, failed);
            return;
        }
        _loaded.Remove(id);
        _world.Log.Info("Ad shown: " + id + " (" + kind + ")");
        // Set once the overlay has reported its close. The catch below then lets an exception
        // pass, because answering again would give one request two results.
        bool answered = false;
        try
        {
            // The overlay raises negative seconds to 0, and an ad of 0 seconds can be closed at
            // once.
            Overlay.Open(id, kind, rewarded ? s.VideoSeconds : s.CloseAfterSeconds, earned =>
            {
                answered = true;
                if (rewarded && earned) Event("onRewardedEarned", id);
                else if (rewarded) Event("onRewardedDeclined", id);
                Event("onAdClosed", id);
                Answer(callback, rewarded ? (earned ? "OnRewardedEarned" : "OnRewardedDeclined") : "OnContinueWithFlow");
            });
        }
        catch (Exception e) when (!answered)
        {
            // An overlay that cannot open must not leave the request waiting.
            _world.Log.Error("Ad network: the ad could not be shown: " + e.Message);
            // Abort drops the overlay's close callback before taking it down and resumes the game,
            // so the answer below is the only one.
            if (Overlay.IsShowing) Overlay.Abort();
            Answer(callback, failed);
            return;
        }
        Event("onAdOpened", id);
        if (rewarded) Event("onAdVideoStarted", id);
    }

    private bool Fills(AdNetworkSettings s) => Fills(s.FillRate);
    /// <summary>
    /// A rate of 1 or more always fills and 0 or less never does, both without using up a random
    /// number. NextDouble stays below 1, so 0.25 passes for a quarter of the draws.
    /// </summary>
    private bool Fills(float rate) => rate >= 1f || (rate > 0f && _random.NextDouble() < rate);

    private void After(float seconds, Action a)
    {
        // An inactive runner cannot run coroutines; the task is then posted without its delay, so
        // the request is still answered.
        if (_runner.IsActiveAndEnabled) _runner.StartCoroutine(Delay(seconds, a));
        else _world.Post(a);
    }

    private static IEnumerator Delay(float seconds, Action a)
    {
        // Real time keeps running while the overlay holds the time scale at 0, so loads complete
        // beneath an ad. With no delay it still waits a frame, so the answer does not arrive
        // inside the requesting call.
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        a();
    }

    private void Event(string method, params object?[] args)
    {
        if (_events != null) FacadeHost.Of(_world).Callback(_events, method, args);
    }

    private void Answer(object? callback, string method, params object?[] args)
    {
        if (callback is FacadeProxy p) FacadeHost.Of(_world).Callback(p, method, args);
        else _world.Log.Error("Ad network: a request came without a callback object (" + method + ")");
    }
}

/// <summary>Runs the network's timed tasks; lives across scene changes.</summary>
public sealed class AdNetworkRunner : Component
{
}
