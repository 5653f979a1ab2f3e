using ZV.Game.Ads;
using ZV.Game.Economy;
using ZV.Game.Tests.PlayerData;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Economy;

/// <summary>The end of the results screen: when the rating prompt and the limited offer appear, song after song.</summary>
public sealed class LevelWonEndTests : ScreenTest
{
    public LevelWonEndTests() : base(KeysWithPrices)
    {
        Rig.Save.BridgeCalls.Answers["IsPopupRateEnable"] = _ => true;
        Use(Recorder.Make<IAdsImplementation>().Service);
        _ = Services;
    }

    /// <summary>One won song: a new results screen runs its end step; returns which popups came up.</summary>
    private (bool Rate, bool Offer) WonSong(int playCounter)
    {
        Rig.Data.PlayerValues.playCounter = playCounter;
        var w = Rig.World;
        // The results themselves stay inactive: only their end step is under test.
        var screen = w.CreateObject("Results");
        screen.SetActive(false);
        var ctl = screen.AddComponent<LevelWonUIControllerZV2>();
        var rateCanvas = w.CreateObject("RateCanvas");
        EconomyUi.Overlay(rateCanvas, 20);
        ctl.ratePopup = RatePopupLayout.Build(rateCanvas.CreateChild("RatePopup"));
        var offerCanvas = w.CreateObject("OfferCanvas");
        EconomyUi.Overlay(offerCanvas, 25);
        ctl.limitedOfferParent = offerCanvas.Transform;
        Services.InjectGameObject(screen);
        Services.InjectGameObject(rateCanvas);
        Rig.Save.Host.Frame();

        ctl.onHidePopupCoins();
        ctl.onHidePopupCoins(); // a second end step changes nothing
        Rig.Save.Host.Frames(2);
        var rate = ctl.ratePopup.IsShown;
        var offer = ctl.LimitedOffer;
        if (offer != null)
        {
            Assert.Same(offerCanvas.Transform, offer.Transform.Parent);
            Assert.Equal("Only $4.99", offer.txtPrice!.Text);
        }
        Assert.Equal(offer != null ? 1 : 0, offerCanvas.Transform.ChildCount);
        w.Destroy(screen);
        w.Destroy(rateCanvas);
        w.Destroy(offerCanvas);
        Rig.Save.Host.Frame();
        return (rate, offer != null);
    }

    [Fact]
    public void Rating_every_third_song_and_the_offer_two_songs_after_the_first_results_then_after_its_wait()
    {
        // (days since the start, songs started, rating prompt shown, offer shown)
        var songs = new (double Days, int Plays, bool Rate, bool Offer)[]
        {
            (0, 1, false, false),  // first results: the offer waits for two more song starts
            (0, 2, false, false),
            (0, 3, true, true),    // third won song: the prompt; the offer starts and shows once
            (0.5, 4, false, false),
            (1.5, 5, false, false),  // the offer ran out: two days of waiting
            (3.0, 6, true, false),
            (3.6, 7, false, false),  // the wait is over: the next offer two song starts later
            (3.7, 8, false, false),
            (3.8, 9, true, true),
        };
        foreach (var (days, plays, rate, offer) in songs)
        {
            Rig.Clock.UtcNow = EconomyRig.Start + TimeSpan.FromDays(days);
            Assert.Equal((rate, offer), WonSong(plays));
        }
    }

    [Fact]
    public void A_rated_game_still_gets_its_offer_and_no_prompt()
    {
        Rig.Data.PlayerValues.userAlreadyRated = true;
        var seen = Enumerable.Range(1, 4).Select(WonSong).ToList();
        Assert.DoesNotContain(seen, s => s.Rate);
        Assert.Equal(new[] { false, false, true, false }, seen.Select(s => s.Offer));
    }
}
