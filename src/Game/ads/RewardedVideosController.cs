/*
 * Holds a single rewarded video for the whole game and keeps it supplied. The constructor creates
 * and loads it, GetRewardedVideoToShow hands it out, and the facade's closed event starts a
 * coroutine on m_taskRunner that loads the same object again after the delay.
 */
using System.Collections;

namespace ZV.Game.Ads;

/// <summary>The one rewarded video behind every "watch a video" offer: loaded at start, reloaded 5 s after each close.</summary>
public class RewardedVideosController
{
    public const float ReloadDelaySeconds = 5f;

    protected AdsConfigData m_adConfigData;
    protected CorvanaCore.IAdsFacade m_adsFacade;
    protected Component m_taskRunner;
    protected RewardedVideo? m_rewardedVideo;

    public RewardedVideosController(AdsConfigData adConfigData, CorvanaCore.IAdsFacade adsFacade, Component taskRunner)
    {
        m_adConfigData = adConfigData;
        m_adsFacade = adsFacade;
        m_taskRunner = taskRunner;
        m_adsFacade.Events.onAdClosedEvent += OnAdClosed;
        // Without this placement in the settings m_rewardedVideo stays null: there is no video to
        // hand out and closed events are only logged.
        var cfg = m_adConfigData.GetAdWall(AdsIds.Names.Rewarded_Mediation_Aug2020);
        if (cfg != null)
        {
            m_rewardedVideo = new RewardedVideo(cfg, m_adsFacade, m_taskRunner);
            m_rewardedVideo.Load(null);
        }
    }

    public RewardedVideo? GetRewardedVideoToShow() => m_rewardedVideo;

    private void OnAdClosed(string adId)
    {
        m_taskRunner.World.Log.Info("AdsBehaviorDefault - onAdClosed " + adId);
        // The closed event is not limited to this placement, so only the matching id starts a
        // reload.
        if (m_rewardedVideo == null || adId != m_rewardedVideo.Config.Id) return;
        AdsImplementation.RunTask(m_taskRunner, ReloadLater());
    }

    private IEnumerator ReloadLater()
    {
        yield return new WaitForSeconds(ReloadDelaySeconds);
        m_rewardedVideo?.Load(null);
    }
}
