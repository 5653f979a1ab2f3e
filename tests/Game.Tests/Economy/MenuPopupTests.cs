/*
 * Exercises two menu popups through their public button methods: one pays coins for time spent
 * away, the other rewards a follow. A test puts the stored state in place and then calls
 * EvaluateAndShow, which decides from that state and the rig's settable clock whether the popup
 * appears. Video and social calls go to fakes whose outcome the test picks, so late, repeated or
 * failed answers can be played out in order. Payouts are checked in memory and, where they must
 * last, in the save file too.
 */
using ZV.Game.Economy;
using ZV.Game.Tests.PlayerData;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Economy;

public class MenuPopupTests : ScreenTest
{
    /// <summary>
    /// Sets up a return after hoursAway hours by storing the clock's time minus that span. The
    /// value must be written before EvaluateAndShow, which works out the coins from it: 3 hours
    /// give 6 coins, 0.2 hours give none.
    /// </summary>
    private OfflineEarningsPopupController Offline(FakeAds video, double hoursAway)
    {
        var p = Inject(OfferPopupLayouts.OfflineEarnings(Rig.World.CreateObject("Menu")));
        p.Construct(video, Rig.Clock);
        Rig.Settings.SetString(OfflineEarnings.Key, OfflineEarnings.Format(Rig.Clock.UtcNow - TimeSpan.FromHours(hoursAway)));
        p.EvaluateAndShow();
        return p;
    }

    [Theory]
    // how the player answers, coins paid
    [InlineData("collect", 6)]
    [InlineData("double", 12)]
    [InlineData("double, collect during the video", 6)]
    [InlineData("double cancelled, then collect", 6)]
    [InlineData("double, twice rewarded", 12)]
    public void Offline_coins_are_paid_once_by_collect_or_by_the_video(string how, int paid)
    {
        // Held leaves the video unanswered until the test calls Earn or Cancel, so a row can press
        // Collect in between.
        var video = new FakeAds { Video = FakeAds.Answer.Held };
        var p = Offline(video, 3);
        Assert.True(p.IsShown);
        Assert.Equal("6", p.txtCoins!.Text);
        switch (how)
        {
            case "collect": p.btnCollect(); p.btnCollect(); break;
            case "double": p.btnDouble(); video.Earn!(); break;
            // Pins the total: Collect pressed during the video and again after its cancellation
            // pays 6 once, not 12.
            case "double, collect during the video": p.btnDouble(); p.btnCollect(); video.Cancel!(); p.btnCollect(); break;
            case "double cancelled, then collect": p.btnDouble(); video.Cancel!(); Assert.True(p.IsShown); p.btnCollect(); break;
            case "double, twice rewarded": p.btnDouble(); video.Earn!(); video.Earn!(); p.btnCollect(); break;
        }
        Assert.Equal(paid, Rig.Data.GetCoins());
        Assert.Equal(paid, Rig.OnDisk().coins);
        Assert.False(p.IsShown);
    }

    [Fact]
    public void A_reward_after_the_popup_closed_pays_nothing_and_the_popup_comes_once_a_run()
    {
        var video = new FakeAds { Video = FakeAds.Answer.Held };
        var p = Offline(video, 5);
        p.btnDouble();
        p.Hide();
        video.Earn!();
        Assert.Equal(0, Rig.Data.GetCoins());
        // Four more hours would be worth coins again, so the popup stays away because it already
        // came up in this run.
        Rig.Clock.Advance(TimeSpan.FromHours(4));
        p.EvaluateAndShow();
        Assert.False(p.IsShown);
    }

    [Fact]
    public void No_coins_no_popup()
    {
        var p = Offline(new FakeAds { Video = FakeAds.Answer.Held }, 0.2);
        Assert.False(p.IsShown);
        // The session flag is set although nothing appeared, so an empty check also uses up the
        // run's one showing.
        Assert.True(Rig.Save.Session.Data.collectCoinsShowed);
    }

    /// <summary>
    /// The wait is counted in whole days: 1 day after the last showing is too soon, 2 days is
    /// enough. A first run or an earlier follow keeps the popup away even with no date stored.
    /// </summary>
    [Theory]
    // first run, followed already, days since last shown (null: never), offered
    [InlineData(true, false, null, false)]
    [InlineData(false, false, null, true)]
    [InlineData(false, true, null, false)]
    [InlineData(false, false, 0, false)]
    [InlineData(false, false, 1, false)]
    [InlineData(false, false, 2, true)]
    [InlineData(false, false, 30, true)]
    public void Follow_popup_timing(bool firstRun, bool followed, int? daysAgo, bool offered)
    {
        var pv = Rig.Data.PlayerValues;
        pv.firstRun = firstRun;
        pv.userAlreadyFollowInInstagram = followed;
        // The popup stores a local calendar date, so the expected day is the clock's UTC time
        // converted to local time and cut to its date.
        var today = Rig.Clock.UtcNow.ToLocalTime().Date;
        if (daysAgo != null) pv.popupInstagramLastDateShowed = today.AddDays(-daysAgo.Value);
        var p = Inject(OfferPopupLayouts.InstagramLike(Rig.World.CreateObject("Menu")));
        var social = new OpeningSocial(Rig.World, opens: true);
        p.Construct(social, Rig.Clock);

        p.EvaluateAndShow();
        Assert.Equal(offered, p.IsShown);
        if (!offered) return;
        Assert.Equal(today, Rig.OnDisk().popupInstagramLastDateShowed);
        p.btnFollowAndLike();
        p.btnFollowAndLike();
        // Two presses pay one reward of 20 coins and open the page once.
        Assert.Equal(20, Rig.Data.GetCoins());
        Assert.True(Rig.OnDisk().userAlreadyFollowInInstagram);
        Assert.Equal(new[] { "InstagramLikePopupController" }, social.Follows);
        // Once a run.
        p.EvaluateAndShow();
        Assert.False(p.IsShown);
    }

    [Fact]
    public void Follow_pays_nothing_when_the_page_did_not_open()
    {
        Rig.Data.PlayerValues.firstRun = false;
        // Three days is past the wait, so the popup does appear and the missing payout can only
        // come from the failed link.
        Rig.Data.PlayerValues.popupInstagramLastDateShowed = Rig.Clock.UtcNow.ToLocalTime().Date.AddDays(-3);
        var p = Inject(OfferPopupLayouts.InstagramLike(Rig.World.CreateObject("Menu")));
        var social = new OpeningSocial(Rig.World, opens: false);
        p.Construct(social, Rig.Clock);
        p.EvaluateAndShow();
        Assert.True(p.IsShown);
        p.btnFollowAndLike();
        Assert.Equal(0, Rig.Data.GetCoins());
        Assert.False(Rig.Data.PlayerValues.userAlreadyFollowInInstagram);
        // Still offered: the player can try again once a browser is there.
        Assert.True(p.IsShown);
        Assert.Single(social.Follows);
    }

    /// <summary>Follows that open the page, or fail to, as the system would report it.</summary>
    private sealed class OpeningSocial(World world, bool opens) : IFacebookManager
    {
        public readonly List<string> Follows = new();
        public void ShareGamePageLink() { }
        public void ShareLink(string url) { }
        public void OpenPageToLike() { }
        public void FollowInstagram(string sceneCaller)
        {
            Follows.Add(sceneCaller);
            // The outcome is reported before FollowInstagram returns, so a test can check the
            // coins straight after the press.
            ZV.Game.Framework.Links.Report(world, "https://example.invalid/follow", opens);
        }
    }
}
