/*
 * Drives one banner placement through the ads facade and turns the facade's broadcast events into
 * state for that banner. The constructor subscribes, Load sends the creation request, and
 * OnBannerCreated or OnFailedToLoad closes it, either inside that call or later. Show works once
 * the request has succeeded, and Hide clears the shown flag. The methods share m_isCreated and
 * m_isLoading: both true means a request is still open, created alone means the banner is ready.
 */
using System.Globalization;
using CorvanaCore;

namespace ZV.Game.Ads;

/// <summary>A network banner: created once, then shown and hidden; its height is known once it is created.</summary>
public class BannerAd : AdPlacementBase
{
    protected bool m_isCreated;
    protected IAdBannerConfig m_bannerConfig;
    protected Action<bool>? onLoadedCallback;

    public BannerAd(IAdBannerConfig config, IAdsFacade adsFacade) : base(config, adsFacade)
    {
        m_bannerConfig = config;
        adsFacade.Events.onBannerCreatedEvent += OnBannerCreated;
        adsFacade.Events.onAdFailedToLoadEvent += OnFailedToLoad;
    }

    /// <summary>Banner height as a fraction of the screen height (0..1), -1 until known.</summary>
    public float BannerHeightScreenPercentage { get; private set; } = -1f;
    public bool IsShowed { get; private set; }
    public bool IsTopBanner => m_bannerConfig.Position == AdBannerPosition.Top;
    public bool IsCreated => m_isCreated;

    public override void Load(Action<bool>? callback)
    {
        // True here means that no new request is needed, not that the banner is ready: it is also
        // the answer while an earlier request is open.
        if (m_isCreated || m_isLoading) { callback?.Invoke(true); return; }
        // A network may answer inside CreateBanner (the editor one does); only a request still open stays loading.
        _inCreateCall = true;
        _answeredInCreateCall = false;
        m_adsFacade.CreateBanner(m_adConfig.Id, IsTopBanner);
        _inCreateCall = false;
        // The handler ran before onLoadedCallback was stored, so the caller is answered here: true
        // after OnBannerCreated, false after OnFailedToLoad.
        if (_answeredInCreateCall) { callback?.Invoke(m_isCreated); return; }
        m_isLoading = true;
        m_isCreated = true;
        onLoadedCallback = callback;
    }

    /// <summary>
    /// The first is true only while CreateBanner runs, which lets the handlers tell an answer
    /// inside the call from a later one.
    /// </summary>
    private bool _inCreateCall, _answeredInCreateCall;

    public override void IsLoaded(Action<bool>? callback) => callback?.Invoke(m_isCreated && !m_isLoading);
    public override void IsLoading(Action<bool>? callback) => callback?.Invoke(m_isLoading);

    /// <summary>
    /// A banner that is not ready is not queued: the caller gets false and has to call Show again
    /// later.
    /// </summary>
    public override void Show(Action<bool>? onContinueWithFlow)
    {
        if (m_isCreated && !m_isLoading)
        {
            m_adsFacade.ShowBanner(m_adConfig.Id, IsTopBanner);
            IsShowed = true;
            onContinueWithFlow?.Invoke(true);
        }
        else onContinueWithFlow?.Invoke(false);
    }

    public void Hide()
    {
        IsShowed = false;
        m_adsFacade.HideBanner(m_adConfig.Id, IsTopBanner);
    }

    private void OnBannerCreated(string adId, int width, int height, int screenWidth, int screenHeight)
    {
        // The facade's events carry other placements too, so foreign ids are dropped.
        if (adId != m_adConfig.Id) return;
        if (_inCreateCall) { _answeredInCreateCall = true; m_isCreated = true; }
        m_isLoading = false;
        var cb = onLoadedCallback;
        onLoadedCallback = null;
        cb?.Invoke(true);
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "onBannerCreatedEvent(String {0}, int {1}, int {2}, int {3}, int {4})",
            adId, height, width, screenHeight, screenWidth));
        var w = ZV.Platform.Engine.CurrentOrNull;
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "onBannerCreatedEvent screen.w {0} screen.h {1}", w?.ScreenWidth ?? 0, w?.ScreenHeight ?? 0));
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "onBannerCreatedEvent Screen.currentResolution.w {0} Screen.currentResolution.h {1}",
            screenWidth, screenHeight));
        // Without both sizes the height keeps its earlier value, -1 at first. The cast avoids
        // integer division: 150 of 1920 gives about 0.078, not 0.
        if (height > 0 && screenHeight > 0)
        {
            BannerHeightScreenPercentage = Math.Clamp((float)height / screenHeight, 0f, 1f);
            AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "onBannerCreatedEvent percent: {0}", BannerHeightScreenPercentage));
        }
    }

    private void OnFailedToLoad(string adId, string msg)
    {
        if (adId != m_adConfig.Id) return;
        if (_inCreateCall) _answeredInCreateCall = true;
        m_isLoading = false;
        // Lets the next Load send a new request instead of returning early.
        m_isCreated = false;
        var cb = onLoadedCallback;
        // Cleared before the call, so a callback that calls Load again does not lose the one it
        // registers.
        onLoadedCallback = null;
        cb?.Invoke(false);
    }
}
