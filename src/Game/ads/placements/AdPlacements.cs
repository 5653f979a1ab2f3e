/*
 * Runs the load and show flow of full-screen ads on top of IAdsFacade. AdWallBase holds the flow:
 * Load and Show first ask IsLoaded, then call the abstract LoadAd or ShowAd from inside that
 * answer. Interstitial, RewardedVideo and RewardedInterstitial tie these steps to the facade
 * methods of their kind, and AdRewardedBase turns earned and declined into one bool for the
 * rewarded two. The shared state is m_isLoading: while it is set, Load and Show answer false at
 * once. Show never starts a load, so Load has to come first.
 */
using System.Collections;
using CorvanaCore;

namespace ZV.Game.Ads;

/// <summary>A placement the game loads and shows through the ads facade.</summary>
public interface IAdPlacement
{
    IAdConfig Config { get; }
    void IsLoading(Action<bool>? callback);
    void IsLoaded(Action<bool>? callback);
    /// <summary>
    /// Answers true when an ad is ready, including one that was loaded before, and false when the
    /// load failed or another is still running.
    /// </summary>
    void Load(Action<bool>? callback);
    /// <summary>
    /// For a rewarded ad true means the reward was earned; for an interstitial it means the ad was
    /// shown and the flow goes on. False also covers an ad that was not ready.
    /// </summary>
    void Show(Action<bool>? onContinueWithFlow);
}

public abstract class AdPlacementBase : IAdPlacement
{
    protected IAdConfig m_adConfig;
    protected IAdsFacade m_adsFacade;
    protected bool m_isLoading;

    protected AdPlacementBase(IAdConfig adConfig, IAdsFacade adsFacade)
    {
        m_adConfig = adConfig;
        m_adsFacade = adsFacade;
    }

    public virtual IAdConfig Config => m_adConfig;
    public abstract void IsLoaded(Action<bool>? callback);
    public abstract void IsLoading(Action<bool>? callback);
    public abstract void Load(Action<bool>? callback);
    public abstract void Show(Action<bool>? onContinueWithFlow);
}

/// <summary>Every full-screen placement: one load at a time, loadedness always asked of the network.</summary>
public abstract class AdWallBase : AdPlacementBase
{
    protected AdWallBase(IAdConfig adConfig, IAdsFacade adsFacade) : base(adConfig, adsFacade) { }

    /// <summary>
    /// Runs at the start of every Show, before the checks, so it also fires when no ad ends up on
    /// screen.
    /// </summary>
    public Action? OnShowRequested;

    public override void IsLoading(Action<bool>? callback) => callback?.Invoke(m_isLoading);

    public override void Load(Action<bool>? callback)
    {
        // False here means busy, not failed; the load under way still answers its own caller.
        if (m_isLoading) { callback?.Invoke(false); return; }
        IsLoaded(loaded =>
        {
            if (loaded) { callback?.Invoke(true); return; }
            // Must be set before LoadAd: if the facade answered during that call, setting it
            // afterwards would leave it true for good and block later loads and shows.
            m_isLoading = true;
            // One answer per load, whatever the network sends.
            bool answered = false;
            void Answer(bool ok)
            {
                // Without this guard a late second answer could also clear m_isLoading while a
                // newer load is running.
                if (answered) return;
                answered = true;
                // Cleared before the callback, so that a callback which calls Show or Load
                // straight away is not turned down as busy.
                m_isLoading = false;
                callback?.Invoke(ok);
            }
            LoadAd(() => Answer(true), () => Answer(false));
        });
    }

    public override void Show(Action<bool>? onContinueWithFlow)
    {
        OnShowRequested?.Invoke();
        if (m_isLoading) { onContinueWithFlow?.Invoke(false); return; }
        IsLoaded(loaded =>
        {
            if (loaded) ShowAd(onContinueWithFlow);
            else onContinueWithFlow?.Invoke(false);
        });
    }

    protected abstract void LoadAd(Action onLoaded, Action onFaildToLoad);
    protected abstract void ShowAd(Action<bool>? onContinueWithFlow);

    /// <summary>A callback that runs at most once: a network that answers twice must not continue a flow twice.</summary>
    protected static Action Once(Action a)
    {
        bool done = false;
        return () =>
        {
            if (done) return;
            // Set before a() runs, so a repeat arriving from inside a() is dropped too.
            done = true;
            a();
        };
    }
}

/// <summary>Rewarded placements pass the outcome on one frame after the network reports it.</summary>
public abstract class AdRewardedBase : AdWallBase
{
    protected Component? m_taskRunner;

    protected AdRewardedBase(IAdConfig adConfig, IAdsFacade adsFacade, Component? taskRunner) : base(adConfig, adsFacade) =>
        m_taskRunner = taskRunner;

    protected override void LoadAd(Action onLoaded, Action onFaildToLoad) => LoadRewarded(onLoaded, onFaildToLoad);

    protected override void ShowAd(Action<bool>? onContinueWithFlow)
    {
        // Earned and declined share one guard: whichever comes first decides, later answers are ignored.
        bool answered = false;
        // If the network reports earned and then declined, the first call passes true on and the
        // second stops at the guard.
        void Answer(bool earned)
        {
            if (answered) return;
            answered = true;
            // The delay needs a live runner; without one the outcome is passed on at once instead
            // of being lost.
            if (m_taskRunner != null && m_taskRunner.IsActiveAndEnabled)
                m_taskRunner.StartCoroutine(NextFrame(() => onContinueWithFlow?.Invoke(earned)));
            else onContinueWithFlow?.Invoke(earned);
        }
        ShowRewarded(() => Answer(true), () => Answer(false));
    }

    private static IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }

    protected abstract void LoadRewarded(Action onLoaded, Action onFaildToLoad);
    protected abstract void ShowRewarded(Action onRewardedEarned, Action onRewardedDeclined);
}

public class Interstitial : AdWallBase
{
    public Interstitial(IAdConfig adConfig, IAdsFacade adsFacade) : base(adConfig, adsFacade) { }

    public override void IsLoaded(Action<bool>? callback) => m_adsFacade.IsInterstitialLoaded(m_adConfig.Id, callback);

    protected override void LoadAd(Action onLoaded, Action onFaildToLoad) =>
        m_adsFacade.LoadInterstitial(m_adConfig.Id, onLoaded, onFaildToLoad);

    /// <summary>
    /// The network reports no outcome for an interstitial, so its continue answer becomes true;
    /// false comes only from Show, when nothing was shown.
    /// </summary>
    protected override void ShowAd(Action<bool>? onContinueWithFlow) =>
        m_adsFacade.ShowInterstitial(m_adConfig.Id, Once(() => onContinueWithFlow?.Invoke(true)));
}

public class RewardedVideo : AdRewardedBase
{
    public RewardedVideo(IAdConfig adConfig, IAdsFacade adsFacade, Component? taskRunner) : base(adConfig, adsFacade, taskRunner) { }

    public override void IsLoaded(Action<bool>? callback) => m_adsFacade.IsRewardedLoaded(m_adConfig.Id, callback);

    protected override void LoadRewarded(Action onLoaded, Action onFaildToLoad) =>
        m_adsFacade.LoadRewarded(m_adConfig.Id, onLoaded, onFaildToLoad);

    protected override void ShowRewarded(Action onRewardedEarned, Action onRewardedDeclined) =>
        m_adsFacade.ShowRewarded(m_adConfig.Id, onRewardedEarned, onRewardedDeclined);
}

/// <summary>
/// Follows the same flow as RewardedVideo through the facade's RewardedInter methods. The loading
/// flag belongs to the instance, so the two kinds can load at the same time.
/// </summary>
public class RewardedInterstitial : AdRewardedBase
{
    public RewardedInterstitial(IAdConfig adConfig, IAdsFacade adsFacade, Component? taskRunner) : base(adConfig, adsFacade, taskRunner) { }

    public override void IsLoaded(Action<bool>? callback) => m_adsFacade.IsRewardedInterLoaded(m_adConfig.Id, callback);

    protected override void LoadRewarded(Action onLoaded, Action onFaildToLoad) =>
        m_adsFacade.LoadRewardedInter(m_adConfig.Id, onLoaded, onFaildToLoad);

    protected override void ShowRewarded(Action onRewardedEarned, Action onRewardedDeclined) =>
        m_adsFacade.ShowRewardedInter(m_adConfig.Id, onRewardedEarned, onRewardedDeclined);
}
