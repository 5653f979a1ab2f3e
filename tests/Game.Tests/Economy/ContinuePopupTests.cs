/*
 * Exercises the offer to continue a lost game, paid with coins or with a rewarded video. Both
 * popups share a ten-second count and raise either OnContinueBuyed or OnContinueEnded, which Make
 * collects in order, so a second outcome would show as an extra list item. Time advances only when
 * a test runs the host.
 */
using ZV.Game.Economy;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Economy;

public class ContinuePopupTests : ScreenTest
{
    /// <summary>
    /// The setup runs before the first frame and before Show, so a dependency such as the ads
    /// service is in place when the count starts.
    /// </summary>
    private (T Popup, List<string> Outcomes) Make<T>(Action<T>? setup = null) where T : ContinuePopupBaseController, new()
    {
        var go = Rig.World.CreateObject("Continue");
        var p = go.AddComponent<T>();
        Inject((BaseBehaviour)p);
        p.txtCounter = go.CreateChild("Counter").AddComponent<RichText>();
        setup?.Invoke(p);
        var outcomes = new List<string>();
        p.OnContinueBuyed += () => outcomes.Add("buyed");
        p.OnContinueEnded += () => outcomes.Add("ended");
        Rig.Save.Host.Frame();
        p.Show();
        return (p, outcomes);
    }

    [Fact]
    public void Undecided_for_ten_seconds_ends_once_at_zero_and_late_taps_do_nothing()
    {
        var (p, outcomes) = Make<ContinuePopupController>();
        Rig.Data.PlayerValues.coins = 50;
        Rig.Save.Host.RunFor(9.5);
        // The counter already reads 0 at 9.5 seconds, but the offer stays open until ten have
        // passed.
        Assert.Equal("0", p.txtCounter!.Text);
        Assert.Empty(outcomes);
        Rig.Save.Host.RunFor(0.6);
        Assert.Equal(new[] { "ended" }, outcomes);
        p.btnYes_Click();
        p.btnNo_Click();
        Rig.Save.Host.RunFor(1);
        Assert.Equal(new[] { "ended" }, outcomes);
        // The late yes tap must not charge either, so all 50 coins remain.
        Assert.Equal(50, Rig.Data.GetCoins());
    }

    [Fact]
    public void Coins_continue_spends_its_price_once_and_saves()
    {
        var (p, outcomes) = Make<ContinuePopupController>();
        Rig.Data.PlayerValues.coins = 25;
        // The second tap comes after the decision. Only one price of 10 is taken, 25 to 15, and
        // the same 15 is on disk.
        p.btnYes_Click();
        p.btnYes_Click();
        Assert.Equal(new[] { "buyed" }, outcomes);
        Assert.Equal(15, Rig.Data.GetCoins());
        Assert.Equal(15, Rig.OnDisk().coins);
        Assert.False(p.IsShown);
    }

    [Theory]
    // when the video answers (seconds after the count started), whether it rewards, the outcome
    [InlineData(3.0, true, "buyed")]
    [InlineData(3.0, false, "ended")]
    [InlineData(10.5, true, "ended")]
    [InlineData(10.5, false, "ended")]
    public void Video_continue_counts_on_during_the_video_and_a_late_reward_grants_nothing(double answerAt, bool rewarded, string outcome)
    {
        // Held keeps the video unanswered until the test calls Earn or Cancel, so the answer can
        // be placed before or after the end of the count.
        var video = new FakeAds { Video = FakeAds.Answer.Held };
        var (p, outcomes) = Make<ContinuePopupVideoAdController>(v => v.Construct(video));
        p.btnYes_Click();
        p.btnYes_Click();
        Assert.Equal(1, video.VideosShown);
        // At 10.5 seconds the count has already ended the offer, so even Earn adds no second
        // outcome.
        Rig.Save.Host.RunFor(answerAt);
        (rewarded ? video.Earn : video.Cancel)!();
        Assert.Equal(new[] { outcome }, outcomes);
    }

    [Fact]
    public void Without_an_ads_service_the_video_continue_is_a_refusal()
    {
        // No setup is passed, so Construct is never called and the popup has no ads service.
        var (p, outcomes) = Make<ContinuePopupVideoAdController>();
        p.btnYes_Click();
        Assert.Equal(new[] { "ended" }, outcomes);
    }
}
