/*
 * Provides two implementations of the ads facade that the controllers and placements talk to.
 * AdsAndroidFacade forwards each request by name to the ad library and wraps the C# actions in
 * callback objects. AdsEditorFacade simulates a network in memory and answers before each call
 * returns. Both report through an AdsFacadeEvents object made in their constructor, to which
 * callers subscribe for banners, openings, closings and failures.
 */
using ZV.Game.Ads;

namespace CorvanaCore;

/// <summary>Chooses the ads facade: <see cref="Create"/> gives the device variant that calls the ad library.</summary>
public static class AdsFacade
{
    /// <summary>
    /// Full name of the library class the calls go to; it has to match the library exactly, since
    /// it is resolved from this string.
    /// </summary>
    public const string LibraryClass = "com.tamsquill.corvana.ads.AdsFacade";

    public static IAdsFacade Create() => new AdsAndroidFacade();

    /// <summary>Calls the ad library class by method name; every call is one static call on the library.</summary>
    public sealed class AdsAndroidFacade : BaseFacade, IAdsFacade
    {
        public AdsAndroidFacade() : base(LibraryClass) => Events = new AdsFacadeEvents();

        /// <summary>
        /// Init passes this object to the library, and the controllers add their handlers to it.
        /// Replacing it later would leave both attached to the old one.
        /// </summary>
        public AdsFacadeEvents Events { get; set; }

        /// <summary>
        /// The method name travels as a string. Callers use nameof, so renaming a facade method
        /// also changes the name looked up in the library, and the order of the arguments must
        /// match there too.
        /// </summary>
        private void Call(string method, params object?[] args) => CallMethodOnFacade(method, args);

        public void Init() => Call(nameof(Init), FacadeHost.Of(ZV.Platform.Engine.Current).Activity, AdsIds.EnableTesting, Events);
        public void CreateBanner(string placementId, bool top) => Call(nameof(CreateBanner), placementId, top);
        public void ShowBanner(string placementId, bool top) => Call(nameof(ShowBanner), placementId, top);
        public void HideBanner(string placementId, bool top) => Call(nameof(HideBanner), placementId, top);

        /// <summary>
        /// The two actions travel as one callback object, success first and failure second; the
        /// other load methods keep the same order.
        /// </summary>
        public void LoadInterstitial(string placementId, Action? onLoaded, Action? onFailedToLoad) =>
            Call(nameof(LoadInterstitial), placementId, new AdCallbackLoad(onLoaded, onFailedToLoad));
        /// <summary>
        /// Uses the one-action form, as there is no reward to decline.
        /// </summary>
        public void ShowInterstitial(string placementId, Action? onContinueWithFlow) =>
            Call(nameof(ShowInterstitial), placementId, new AdCallbackShow(onContinueWithFlow));
        public void IsInterstitialLoaded(string placementId, Action<bool>? callback) =>
            Call(nameof(IsInterstitialLoaded), placementId, new AdCallbackIsLoaded(callback));

        public void LoadRewarded(string placementId, Action? onLoaded, Action? onFailedToLoad) =>
            Call(nameof(LoadRewarded), placementId, new AdCallbackLoad(onLoaded, onFailedToLoad));
        /// <summary>
        /// Earned comes first and declined second; swapping them would reward players who closed
        /// the video early.
        /// </summary>
        public void ShowRewarded(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) =>
            Call(nameof(ShowRewarded), placementId, new AdCallbackShow(onRewardedEarned, onRewardedDeclined));
        public void IsRewardedLoaded(string placementId, Action<bool>? callback) =>
            Call(nameof(IsRewardedLoaded), placementId, new AdCallbackIsLoaded(callback));

        public void LoadRewardedInter(string placementId, Action? onLoaded, Action? onFailedToLoad) =>
            Call(nameof(LoadRewardedInter), placementId, new AdCallbackLoad(onLoaded, onFailedToLoad));
        public void ShowRewardedInter(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) =>
            Call(nameof(ShowRewardedInter), placementId, new AdCallbackShow(onRewardedEarned, onRewardedDeclined));
        public void IsRewardedInterLoaded(string placementId, Action<bool>? callback) =>
            Call(nameof(IsRewardedInterLoaded), placementId, new AdCallbackIsLoaded(callback));

        public void LoadAppOpenAd(string placementId, Action? onLoaded, Action? onFailedToLoad) =>
            Call(nameof(LoadAppOpenAd), placementId, new AdCallbackLoad(onLoaded, onFailedToLoad));
        public void ShowAppOpenAd(string placementId, Action? onContinueWithFlow) =>
            Call(nameof(ShowAppOpenAd), placementId, new AdCallbackShow(onContinueWithFlow));
        public void IsOpenAdLoaded(string placementId, Action<bool>? callback) =>
            Call(nameof(IsOpenAdLoaded), placementId, new AdCallbackIsLoaded(callback));

        public void LaunchMediationTestSuite() => Call(nameof(LaunchMediationTestSuite));
    }

    /// <summary>A simulated network that always has an ad ready and answers before the call returns.</summary>
    public sealed class AdsEditorFacade : IAdsFacade
    {
        /// <summary>
        /// Ids of loaded ads of all kinds except banners. It is a list, so an id loaded twice is
        /// held twice, and one show removes one entry.
        /// </summary>
        private readonly List<string> m_loadedAds = new();

        public AdsEditorFacade() => Events = new AdsFacadeEvents();

        public AdsFacadeEvents Events { get; set; }

        private static void Log(string line) => ZV.Platform.Engine.CurrentOrNull?.Log.Info(line);

        /// <summary>
        /// The event fires inside this call, so a handler added afterwards misses it.
        /// </summary>
        public void Init() => Events.onSdkInitEvent?.Invoke();

        /// <summary>
        /// Reports a banner as wide as the screen and 50 high, while BannerAd.Load is still inside
        /// its call. On a screen 2000 high that makes a fraction of 0.025; with no running world
        /// the sizes are 0 and BannerAd leaves its height unknown.
        /// </summary>
        public void CreateBanner(string placementId, bool top)
        {
            var w = ZV.Platform.Engine.CurrentOrNull;
            int sw = w?.ScreenWidth ?? 0, sh = w?.ScreenHeight ?? 0;
            Events.onBannerCreatedEvent?.Invoke(placementId, sw, 50, sw, sh);
        }

        /// <summary>
        /// Nothing is drawn; BannerAd keeps track of the shown state itself.
        /// </summary>
        public void ShowBanner(string placementId, bool top) { }
        public void HideBanner(string placementId, bool top) { }

        /// <summary>
        /// Loading cannot fail here, so onFailedToLoad is not called; the other load methods behave
        /// alike.
        /// </summary>
        public void LoadInterstitial(string placementId, Action? onLoaded, Action? onFailedToLoad)
        {
            Log("Loading LoadInterstitial");
            Log("Loading OnAdLoaded callback");
            Loaded(placementId, onLoaded);
        }

        /// <summary>
        /// Does not check that the ad was loaded: showing an id that is not in the list still opens
        /// it and continues.
        /// </summary>
        public void ShowInterstitial(string placementId, Action? onContinueWithFlow) => Shown(placementId, onContinueWithFlow);
        public void IsInterstitialLoaded(string placementId, Action<bool>? callback) => callback?.Invoke(m_loadedAds.Contains(placementId));
        public void LoadRewarded(string placementId, Action? onLoaded, Action? onFailedToLoad) => Loaded(placementId, onLoaded);
        /// <summary>
        /// The reward is granted at once and onRewardedDeclined is not called, so the declined path
        /// cannot be tried with this facade.
        /// </summary>
        public void ShowRewarded(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) => Shown(placementId, onRewardedEarned);
        public void IsRewardedLoaded(string placementId, Action<bool>? callback) => callback?.Invoke(m_loadedAds.Contains(placementId));
        public void LoadRewardedInter(string placementId, Action? onLoaded, Action? onFailedToLoad) => Loaded(placementId, onLoaded);
        public void ShowRewardedInter(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined) => Shown(placementId, onRewardedEarned);
        public void IsRewardedInterLoaded(string placementId, Action<bool>? callback) => callback?.Invoke(m_loadedAds.Contains(placementId));
        public void LoadAppOpenAd(string placementId, Action? onLoaded, Action? onFailedToLoad) => Loaded(placementId, onLoaded);
        public void ShowAppOpenAd(string placementId, Action? onContinueWithFlow) => Shown(placementId, onContinueWithFlow);
        public void IsOpenAdLoaded(string placementId, Action<bool>? callback) => callback?.Invoke(m_loadedAds.Contains(placementId));
        public void LaunchMediationTestSuite() => Log("LaunchMediationTestSuite");

        private void Loaded(string id, Action? onLoaded)
        {
            // Added before the callback, so code that asks from inside onLoaded whether the ad is
            // loaded gets true.
            m_loadedAds.Add(id);
            onLoaded?.Invoke();
        }

        private void Shown(string id, Action? then)
        {
            // The order matters: the ad is used up first, then the opened event lets the
            // controllers record the show, and only then does the game go on. A loaded check made
            // in then no longer counts this entry.
            m_loadedAds.Remove(id);
            Events.onAdOpenedEvent?.Invoke(id);
            then?.Invoke();
        }
    }
}
