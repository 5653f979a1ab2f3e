/*
 * Drives the offer of a rewarded interstitial before a song, on a headless host with a fake ad
 * network and the popup that SongListLayout builds. The theory calls RewardedInterstitialOffer.Run
 * once per row, lets host time pass, and then checks the popup, the ad counters and the values
 * handed to the callback that starts the game. The second test leaves Run out and shows the popup
 * directly, to check its texts, its countdown and the back key. Time moves only when a test asks
 * the host for frames or seconds, so the waits between steps are part of what is tested.
 */
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.UI;
using ZV.Platform.Hosting;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Screens;

public class RewardedInterstitialOfferTests
{
    /// <summary>
    /// Carries no behaviour of its own; it only gives Run a live component on the "SongList"
    /// object.
    /// </summary>
    private sealed class Runner : Component;

    /// <summary>
    /// Holds real sentences, so the countdown test can compare what the player reads, with {0}
    /// filled in. An unknown key comes back as itself. The theory uses KeyEchoLocalization instead,
    /// because it checks no texts.
    /// </summary>
    private sealed class English : ILocalizationManager
    {
        private static readonly Dictionary<string, string> Values = new()
        {
            ["ReceiveDoubleCoins"] = "Double your coins!", ["ReceiveNCoins"] = "Get {0} coins!", ["VideoStartingIn"] = "Video starting in {0}",
        };
        public string GetLocalizedValue(string key) => Values.TryGetValue(key, out var v) ? v : key;
        public bool GetIsReady() => true;
        public string GetLanguage() => "en";
        public void SetFont(RichText text) { }
    }

    /// <summary>
    /// How the ad ends. Skipped and Failed both reach the fake network as Cancelled through the
    /// default arm of the switch below, and Never becomes Held.
    /// </summary>
    public enum Answer { Earned, Skipped, Failed, EarnedThenCancelled, Never }

    [Theory]
    // enabled, loaded, the player closes the popup, the ad's answer: popup shown, ad shown, reward earned, game reached
    [InlineData(false, true, false, Answer.Earned, false, false, false, true)]
    [InlineData(true, false, false, Answer.Earned, false, false, false, true)]
    [InlineData(true, true, true, Answer.Earned, true, false, false, true)]
    [InlineData(true, true, false, Answer.Earned, true, true, true, true)]
    [InlineData(true, true, false, Answer.Skipped, true, true, false, true)]
    [InlineData(true, true, false, Answer.Failed, true, true, false, true)]
    [InlineData(true, true, false, Answer.EarnedThenCancelled, true, true, true, true)]
    // An ad that never ends keeps the player on it: nothing starts beneath a running ad.
    [InlineData(true, true, false, Answer.Never, true, true, false, false)]
    public void Every_path_before_a_song_reaches_the_game_once_and_earns_only_a_finished_ad(
        bool enabled, bool loaded, bool declines, Answer answer, bool popupShown, bool adShown, bool earned, bool reached)
    {
        using var host = new HeadlessHost();
        var session = host.Add<Session>("Session");
        var scene = host.World.Scenes.ActiveScene!;
        var ui = new UiKit(null);
        var popup = SongListLayout.InterRewardedPopup(scene, ui);
        popup.Construct(new MemorySaveData(), session, new KeyEchoLocalization(), null!, null!, new SilentSoundFx(), null!, null!);
        var runner = host.CreateObject("SongList").AddComponent<Runner>();
        // The plain video is neither loaded nor earned, so a reward can come only from the
        // interstitial.
        var ads = new FakeAds
        {
            InterstitialEnabled = enabled, InterstitialLoaded = loaded, InterstitialLoadedAnswers = 2,
            Video = FakeAds.Answer.Cancelled, VideoLoaded = false,
            // A network that answers twice must not start the song twice.
            Interstitial = answer switch
            {
                Answer.Earned => FakeAds.Answer.Earned,
                Answer.EarnedThenCancelled => FakeAds.Answer.EarnedThenCancelled,
                Answer.Never => FakeAds.Answer.Held,
                _ => FakeAds.Answer.Cancelled,
            },
        };
        // Each callback adds its argument, so the list records both how often the game was started
        // and whether the reward came with it.
        var games = new List<bool>();
        // The popup is hidden again by the time of the checks, so its showing is remembered
        // through the event.
        bool everShown = false;
        popup.onShow += () => everShown = true;

        RewardedInterstitialOffer.Run(runner, ads, popup, games.Add);
        host.Frames(2);
        // The player who declines acts one second in, well inside the countdown. Otherwise four
        // seconds pass, which outlasts the countdown of about 3.2 seconds, so the popup closes
        // itself and the ad gets its turn.
        if (declines)
        {
            Assert.True(popup.IsVisible);
            host.RunFor(1.0);
            // Declining is closing the popup before its count ends.
            popup.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "btnNoThanks").Click();
        }
        else host.RunFor(4.0);
        host.Frames(2);

        Assert.Equal(popupShown, everShown);
        Assert.False(popup.IsVisible);
        Assert.Equal(adShown ? 1 : 0, ads.InterstitialsShown);
        // An offer counts as soon as the feature is enabled, even when no ad is loaded or the
        // player declines: the second row expects one offer but no popup.
        Assert.Equal(enabled ? 1 : 0, ads.InterstitialsOffered);
        // Comparing the whole list catches a second start as well as a wrong reward: it must be
        // exactly { earned }, or empty while the ad is still running.
        Assert.Equal(reached ? new[] { earned } : Array.Empty<bool>(), games.ToArray());
    }

    [Fact]
    public void The_countdown_says_double_coins_and_hides_itself_after_about_three_point_two_seconds()
    {
        using var host = new HeadlessHost();
        var session = host.Add<Session>("Session");
        var popup = SongListLayout.InterRewardedPopup(host.World.Scenes.ActiveScene!, new UiKit(null));
        popup.Construct(new MemorySaveData(), session, new English(), null!, null!, new SilentSoundFx(), null!, null!);
        // A CantCoins above zero selects the "Get {0} coins!" text, and zero selects the
        // double-coins text.
        popup.CantCoins = 40;
        popup.Show();
        Assert.Equal("Get 40 coins!", popup.TxtMessage!.Text);
        popup.Hide();
        popup.CantCoins = 0;
        popup.Show();
        host.Frame();
        Assert.Equal("Double your coins!", popup.TxtMessage!.Text);
        Assert.Equal("Video starting in 3", popup.TxtCountDown!.Text);
        // The two waits bracket the end of the countdown: still visible after 3.0 seconds, gone
        // after 3.3.
        host.RunFor(3.0);
        Assert.True(popup.IsVisible);
        host.RunFor(0.3);
        Assert.False(popup.IsVisible);
        // Running out by itself leaves ShowInterRewarded true, meaning the ad may follow.
        Assert.True(popup.ShowInterRewarded);
        // The back key does not close it: the player closes it with its buttons.
        popup.Show();
        host.TapKey(Key.Escape);
        host.Frames(3);
        Assert.True(popup.IsVisible);
    }
}
