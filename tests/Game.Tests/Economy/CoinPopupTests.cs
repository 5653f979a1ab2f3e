/*
 * Runs the countdown popup that precedes a rewarded interstitial on simulated time. The popup
 * reports its result through ShowInterRewarded, which is true after the count runs out and false
 * when the popup is hidden first.
 */
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Economy;

public class CoinPopupTests : ScreenTest
{
    public CoinPopupTests()
    {
        // Texts for the keys the popup asks for; an unknown key comes back as itself.
        var texts = new Dictionary<string, string>
        {
            ["ReceiveDoubleCoins"] = "Double your coins!", ["ReceiveNCoins"] = "Get {0} coins!", ["VideoStartingIn"] = "Video in {0}",
        };
        ((Recorder)(object)Rig.Save.Localization).Answers["GetText"] = a => texts.GetValueOrDefault((string)a[0]!, (string)a[0]!);
    }

    [Theory]
    [InlineData(0, "Double your coins!")]
    [InlineData(40, "Get 40 coins!")]
    public void Countdown_popup_names_the_coins_and_hides_itself_after_about_three_seconds(int coins, string message)
    {
        var go = Rig.World.CreateObject("InterRewarded");
        var p = Inject(go.AddComponent<PopupInterRewardedController>());
        p.TxtMessage = go.CreateChild("Message").AddComponent<RichText>();
        p.TxtCountDown = go.CreateChild("Count").AddComponent<RichText>();
        bool hidden = false;
        p.onHide += () => hidden = true;
        // Set before Show, which picks the message: 0 offers doubling, 40 names the amount.
        p.CantCoins = coins;
        p.Show();
        Assert.Equal(message, p.TxtMessage.Text);
        Assert.Equal("Video in 4", p.TxtCountDown.Text);
        Assert.True(p.BlockBackButton);
        // The text starts at 4 and reads 0 by 3.1 seconds, yet the popup is still up. It hides by
        // 3.25.
        Rig.Save.Host.RunFor(3.1);
        Assert.False(hidden);
        Assert.Equal("Video in 0", p.TxtCountDown.Text);
        Rig.Save.Host.RunFor(0.15);
        Assert.True(hidden);
        Assert.True(p.ShowInterRewarded);
    }

    [Fact]
    public void Countdown_popup_closed_first_does_not_ask_for_the_ad()
    {
        var go = Rig.World.CreateObject("InterRewarded");
        var p = Inject(go.AddComponent<PopupInterRewardedController>());
        p.Show();
        Rig.Save.Host.RunFor(1);
        p.Hide();
        Assert.False(p.ShowInterRewarded);
    }
}
