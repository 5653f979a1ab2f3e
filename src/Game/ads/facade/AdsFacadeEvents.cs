/*
 * Passes the ad library's answers into game code as plain delegates. AdsFacadeEvents carries
 * answers about the service as a whole to anyone who has added a handler, while the three callback
 * classes each carry the answer to a single request to the delegates given at construction. Each
 * of them hands its interface name to the FacadeProxy base. The proxies record no outcome, so a
 * caller must keep what it learns. Log lines go through AdsFacadeEvents.Log, except the loaded
 * query's, which is written at debug level.
 */
using System.Globalization;

namespace CorvanaCore;

/// <summary>
/// Service-wide answers of the ad network. The library calls these methods by name; each logs one line and
/// passes the call on to its subscribers.
/// </summary>
public class AdsFacadeEvents : FacadeProxy
{
    /// <summary>
    /// Looks up the running world at each call, so nothing is cached across worlds. With no world
    /// running the line is dropped, but the handlers are still called.
    /// </summary>
    internal static void Log(string line) => ZV.Platform.Engine.CurrentOrNull?.Log.Info(line);

    public const string JavaInterface = "com.tamsquill.corvana.ads.AdsFacadeEvents";

    /// <summary>
    /// These are plain delegate fields, not events: subscribe with +=, because = would replace the
    /// handlers others have added. A field left null means the answer is only logged.
    /// </summary>
    public Action? onSdkInitEvent;
    public Action<string>? onSdkFailedToInitEvent;
    public Action<string>? onAdLoadedEvent;
    public Action<string, string>? onAdFailedToLoadEvent;
    public Action<string>? onAdClosedEvent;
    public Action<string>? onAdOpenedEvent;
    public Action<string>? onAdVideoStartedEvent;
    public Action<string>? onRewardedEarnedEvent;
    public Action<string>? onRewardedDeclinedEvent;
    public Action<string, int, int, int, int>? onBannerCreatedEvent;

    public AdsFacadeEvents() : base(JavaInterface) { }

    /// <summary>
    /// The method name is what the library's call is matched against, so renaming it, even in
    /// letter case, breaks the link without a compile error.
    /// </summary>
    public void onSdkInit()
    {
        Log("AdsFacadeEvents onSdkInit");
        onSdkInitEvent?.Invoke();
    }

    public void onSdkFailedToInit(string message)
    {
        Log("AdsFacadeEvents onSdkFailedToInit message: " + message);
        onSdkFailedToInitEvent?.Invoke(message);
    }

    public void onAdLoaded(string adId)
    {
        Log("AdsFacadeEvents onAdLoaded adId: " + adId);
        onAdLoadedEvent?.Invoke(adId);
    }

    public void onAdFailedToLoad(string adId, string msg)
    {
        Log("AdsFacadeEvents onAdFailedToLoad adId: " + adId + " msg: " + msg);
        onAdFailedToLoadEvent?.Invoke(adId, msg);
    }

    public void onAdClosed(string adId)
    {
        Log("AdsFacadeEvents onAdClosed adId: " + adId);
        onAdClosedEvent?.Invoke(adId);
    }

    public void onAdOpened(string adId)
    {
        Log("AdsFacadeEvents onAdOpened adId: " + adId);
        onAdOpenedEvent?.Invoke(adId);
    }

    public void onAdVideoStarted(string adId)
    {
        Log("AdsFacadeEvents onAdVideoStarted adId: " + adId);
        onAdVideoStartedEvent?.Invoke(adId);
    }

    public void onRewardedEarned(string adId)
    {
        Log("AdsFacadeEvents onRewardedEarned adId: " + adId);
        onRewardedEarnedEvent?.Invoke(adId);
    }

    public void onRewardedDeclined(string adId)
    {
        Log("AdsFacadeEvents onRewardedDeclined adId: " + adId);
        onRewardedDeclinedEvent?.Invoke(adId);
    }

    public void onBannerCreated(string adId, int width, int height, int screenWidth, int screenHeight)
    {
        // The invariant culture keeps the numbers in the log the same whatever the player's
        // language.
        Log(string.Format(CultureInfo.InvariantCulture, "AdsFacadeEvents onBannerCreated(String {0}, int {1}, int {2}, int {3}, int {4})",
            adId, width, height, screenWidth, screenHeight));
        onBannerCreatedEvent?.Invoke(adId, width, height, screenWidth, screenHeight);
    }
}

/// <summary>The answer of one load request.</summary>
public class AdCallbackLoad : FacadeProxy
{
    private static void Log(string line) => AdsFacadeEvents.Log(line);
    public const string JavaInterface = "com.tamsquill.corvana.ads.AdCallbackLoad";
    private readonly Action? _onAdLoaded;
    private readonly Action? _onAdFailedToLoad;

    /// <summary>
    /// No ad id comes back with this answer, so a caller loading several ads must capture the id in
    /// its own delegates.
    /// </summary>
    public AdCallbackLoad(Action? onAdLoaded, Action? onAdFailedToLoad) : base(JavaInterface)
    {
        _onAdLoaded = onAdLoaded;
        _onAdFailedToLoad = onAdFailedToLoad;
    }

    public void OnAdLoaded()
    {
        Log("AdCallbackLoad OnAdLoaded");
        _onAdLoaded?.Invoke();
    }

    /// <summary>
    /// No reason is given here; the message text comes only with AdsFacadeEvents.onAdFailedToLoad.
    /// </summary>
    public void OnAdFailedToLoad()
    {
        Log("AdCallbackLoad OnAdFailedToLoad");
        _onAdFailedToLoad?.Invoke();
    }
}

/// <summary>
/// The answer of one show request: the continue callback for interstitials and app-open ads, the two rewarded
/// callbacks for rewarded ads. Callbacks it was not built with do nothing.
/// </summary>
public class AdCallbackShow : FacadeProxy
{
    private static void Log(string line) => AdsFacadeEvents.Log(line);
    public const string JavaInterface = "com.tamsquill.corvana.ads.AdCallbackShow";
    private readonly Action? _onContinueWithFlow;
    private readonly Action? _onRewardedEarned;
    private readonly Action? _onRewardedDeclined;

    public AdCallbackShow(Action? onContinueWithFlow, Action? onRewardedEarned, Action? onRewardedDeclined) : base(JavaInterface)
    {
        _onContinueWithFlow = onContinueWithFlow;
        _onRewardedEarned = onRewardedEarned;
        _onRewardedDeclined = onRewardedDeclined;
    }

    /// <summary>
    /// Two delegates mean earned, then declined; the continue callback stays null, so
    /// OnContinueWithFlow only logs.
    /// </summary>
    public AdCallbackShow(Action? onRewardedEarned, Action? onRewardedDeclined) : this(null, onRewardedEarned, onRewardedDeclined) { }

    /// <summary>
    /// A single delegate is the continue callback, so both rewarded answers only log.
    /// </summary>
    public AdCallbackShow(Action? onContinueWithFlow) : this(onContinueWithFlow, null, null) { }

    public void OnContinueWithFlow()
    {
        // The callback runs before the log line, unlike in AdCallbackLoad: anything it logs
        // appears first, and if it throws, this line is not written.
        _onContinueWithFlow?.Invoke();
        Log("AdCallbackShow OnContinueWithFlow");
    }

    public void OnRewardedEarned()
    {
        _onRewardedEarned?.Invoke();
        Log("AdCallbackShow OnRewardedEarned");
    }

    public void OnRewardedDeclined()
    {
        _onRewardedDeclined?.Invoke();
        Log("AdCallbackShow OnRewardedDeclined");
    }
}

/// <summary>The answer of one "is it loaded" query.</summary>
public class AdCallbackIsLoaded : FacadeProxy
{
    private static void Log(string line) => AdsFacadeEvents.Log(line);
    public const string JavaInterface = "com.tamsquill.corvana.ads.AdCallbackIsLoaded";
    private readonly Action<bool>? _onResult;

    public AdCallbackIsLoaded(Action<bool>? onResult) : base(JavaInterface) => _onResult = onResult;

    public void result(bool isLoaded)
    {
        // The asker gets its answer before the line is logged, and a null delegate leaves only the
        // log line.
        _onResult?.Invoke(isLoaded);
        // Loadedness is polled every frame on some screens: a debug line.
        ZV.Platform.Engine.CurrentOrNull?.Log.Debug("AdCallbackIsLoaded result: " + (isLoaded ? "True" : "False"));
    }
}
