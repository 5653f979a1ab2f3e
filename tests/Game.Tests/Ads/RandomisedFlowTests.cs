/*
 * Drives one ad rig through seeded random operations, with either the editor facade or the
 * installed desktop network, and counts the callbacks each request gets. A sequence runs its
 * random steps, then a drain loop advances frames until no request is unanswered and no overlay is
 * up, and then the counts are checked. The rig, the current screen and the reward totals outlive a
 * sequence, so later sequences start from whatever state earlier ones left. Overlays are closed
 * only through CloseCounting, which makes finishedVideos comparable with rewards at the end.
 */
using CorvanaCore;
using ZV.Game.Ads;
using ZV.Game.Native.Library.Ads;

namespace ZV.Game.Tests.Ads;

/// <summary>
/// Random sequences of loads, shows, failures, closes and scene changes through the editor and the desktop
/// networks: every full-screen request ends in exactly one answer, and a reward comes only from a video that
/// ran to its end, once.
/// </summary>
public class RandomisedFlowTests
{
    /// <summary>
    /// The success and the failure callback both raise Answers, so a request that is answered twice
    /// shows 2 and a forgotten one shows 0.
    /// </summary>
    private sealed class Request(string what)
    {
        public readonly string What = what;
        public int Answers;
        public bool Rewarded;
    }

    private static readonly string[] Screens = { "Menu", "ModeSelection", "ClassicMusicSelection", "GameScene", "LevelWon", "GameOver", "Store", "Settings" };

    [Theory]
    [InlineData(false, 2000, 12)]
    [InlineData(true, 1000, 10)]
    public void No_flow_is_left_waiting_and_no_reward_is_granted_twice_or_unearned(bool desktop, int sequences, int steps)
    {
        // Fixed seeds repeat the same draws on each run, so the sequence number and op list in a
        // failure message can be replayed.
        var rng = new Random(desktop ? 1601 : 1602);
        // With start: false the test calls Initialize itself, which leaves room to install the
        // desktop network first.
        using var rig = new AdsRig(desktop ? () => AdsFacade.Create() : () => new AdsFacade.AdsEditorFacade(), start: false);
        var w = rig.Host.World;
        if (desktop)
        {
            w.Settings.SetInt(AdNetworkSettings.SeedKey, 7);
            DesktopAdNetwork.Install(w, new HouseAdContent());
        }
        rig.Ads.Initialize();
        rig.Host.RunFor(1);
        Assert.True(rig.Ads.IsLoaded);
        // Stays null with the editor facade, and the overlay steps below then do nothing.
        var overlay = desktop ? ((DesktopAdNetwork)FacadeHost.Of(w).Find(DesktopAdNetwork.ClassName)!).Overlay : null;
        string screen = "Menu";
        int finishedVideos = 0, rewards = 0, shownOverlays = 0;

        for (int seq = 0; seq < sequences; seq++)
        {
            var requests = new List<Request>();
            var trace = new List<string>();
            if (desktop)
            {
                // Three sequences in four have a full fill rate, and loads and shows each fail in
                // about one of eight. Videos last 0.5 to 1.5 seconds and loads take under 0.6, so
                // a random wait of up to 1.5 seconds can end before, during or after either.
                var s = new AdNetworkSettings(
                    FillRate: rng.Next(4) == 0 ? (float)rng.NextDouble() : 1f,
                    LoadDelaySeconds: (float)(rng.NextDouble() * 0.6),
                    FailInit: false, FailLoad: rng.Next(8) == 0, FailShow: rng.Next(8) == 0,
                    VideoSeconds: 0.5f + (float)rng.NextDouble(), CloseAfterSeconds: (float)(rng.NextDouble() * 0.5))
                {
                    // Every kind of ad in play, the start-up and rewarded interstitial ones too (a phone's pacing).
                    StartupFill = 1f, RewardedInterFill = 1f, TopBannerFill = 1f,
                };
                s.Write(w.Settings);
            }
            for (int step = 0; step < steps; step++)
            {
                // Draws 0 to 8; 8 has no case of its own and falls to the default, which runs a
                // few frames.
                int op = rng.Next(9);
                trace.Add(op.ToString());
                switch (op)
                {
                    case 0:
                    {
                        var r = new Request("rewarded video");
                        requests.Add(r);
                        rig.Ads.ShowRewardedVideo(() => { r.Answers++; r.Rewarded = true; rewards++; }, () => r.Answers++);
                        break;
                    }
                    case 1:
                    {
                        var r = new Request("rewarded interstitial");
                        requests.Add(r);
                        rig.Ads.ShowRewardedInterstitial(() => { r.Answers++; r.Rewarded = true; rewards++; }, () => r.Answers++);
                        break;
                    }
                    case 2:
                    {
                        // The play is counted before the scene change, so the save already holds
                        // it when ChangeScene runs.
                        rig.Save.PlayerValues.playCounter++;
                        rig.ChangeScene(screen, "GameScene");
                        screen = "GameScene";
                        break;
                    }
                    case 3:
                    {
                        var to = Screens[rng.Next(Screens.Length)];
                        // Asked with the old screen, before ChangeScene. Null means this move has
                        // no interstitial, so no request is recorded and no answer is awaited.
                        var itt = rig.Ads.GetITTToShow(screen, to);
                        if (itt != null)
                        {
                            var r = new Request("interstitial");
                            requests.Add(r);
                            itt.Show(_ => r.Answers++);
                        }
                        rig.ChangeScene(screen, to);
                        screen = to;
                        break;
                    }
                    case 4:
                    {
                        var r = new Request("first-loading load");
                        requests.Add(r);
                        // The callback's argument is ignored in both branches, since only the
                        // number of answers matters here.
                        if (rng.Next(2) == 0) rig.Ads.LoadInterstitialFirstLoading(_ => r.Answers++);
                        else rig.Ads.LoadAppOpenAd(_ => r.Answers++);
                        break;
                    }
                    case 5:
                    {
                        var r = new Request("first-loading show");
                        requests.Add(r);
                        if (rng.Next(2) == 0) rig.Ads.ShowInterstitialFirstLoading(() => r.Answers++);
                        else rig.Ads.ShowAppOpenAd(() => r.Answers++);
                        break;
                    }
                    case 6:
                        rig.Host.RunFor(rng.NextDouble() * 1.5);
                        break;
                    case 7:
                        // Close may be refused, and only an accepted close counts as a shown
                        // overlay.
                        if (overlay != null && overlay.IsShowing && CloseCounting(overlay, ref finishedVideos)) shownOverlays++;
                        break;
                    default:
                        rig.Host.Frames(rng.Next(1, 4));
                        break;
                }
            }
            // Drain: close whatever is up as soon as it may be closed, until every request has its answer.
            for (int guard = 0; guard < 2000 && (requests.Any(r => r.Answers == 0) || overlay?.IsShowing == true); guard++)
            {
                // A finished ad is closed once CanClose allows it, an unfinished one only on one
                // draw in three. That leaves some videos cut short and others run to their end, so
                // both outcomes are exercised.
                if (overlay != null && overlay.IsShowing && overlay.CanClose && (overlay.Finished || rng.Next(3) == 0))
                {
                    if (CloseCounting(overlay, ref finishedVideos)) shownOverlays++;
                }
                // At 0.05 seconds a frame the 2000 passes cover 100 simulated seconds. A request
                // still unanswered after that fails the check below instead of hanging the test.
                rig.Host.Frame(0.05f);
            }
            // Two more frames give a late second answer the chance to show up before the counts
            // are read.
            rig.Host.Frames(2);
            foreach (var r in requests)
                Assert.True(r.Answers == 1, $"sequence {seq}: a {r.What} got {r.Answers} answers (ops {string.Join(",", trace)})");
        }
        if (desktop)
        {
            // Every reward is a video that ran to its end, and every such video paid once.
            Assert.Equal(finishedVideos, rewards);
            Assert.True(shownOverlays > 100, "the sequences showed too few ads to mean anything: " + shownOverlays);
        }
        Assert.True(rewards > 0);
    }

    private static bool CloseCounting(AdOverlay overlay, ref int finishedVideos)
    {
        // Read before Close, while the flags still describe the ad being closed. A rewarded ad
        // closed early gives false here and must not add to the finished videos.
        bool finishedVideo = overlay.IsRewarded && overlay.Finished;
        if (!overlay.Close()) return false;
        if (finishedVideo) finishedVideos++;
        return true;
    }
}
