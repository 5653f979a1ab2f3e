/*
 * Checks when the rating popup appears and where the chosen stars lead. The constructor builds the
 * popup, gives every behaviour in it the shared services and runs one frame; the tests then call
 * Show as the game does after a won song. The save holds the count of wins and the already-rated
 * flag. Recorders on analytics and the native bridge show which event was logged and whether the
 * store or the mail app was opened.
 */
using ZV.Game.Native;
using ZV.Game.Economy;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Economy;

public class RatePopupTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly EconomyRig _rig;
    private readonly RatePopupController _popup;
    private readonly Recorder _analytics;

    public RatePopupTests()
    {
        _rig = new EconomyRig(_dir.Path);
        // The popup asks the bridge for permission, so without this yes it would stay hidden in
        // the tests that expect it.
        _rig.Save.BridgeCalls.Answers["IsPopupRateEnable"] = _ => true;
        var go = _rig.World.CreateObject("Rate");
        _popup = RatePopupLayout.Build(go);
        IFirebaseManager firebase;
        (firebase, _analytics) = Recorder.Make<IFirebaseManager>();
        // Passing true takes in inactive objects, so panels that start hidden get their services
        // too. This has to come before the first frame.
        foreach (var b in go.GetComponentsInChildren<BaseBehaviour>(true))
            b.Construct(_rig.Data, _rig.Save.Session, _rig.Save.Localization, _rig.Save.Bridge, _rig.Config, null!, null!, null!);
        _popup.Construct(firebase);
        _rig.Save.Host.Frame();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Show counts the win even when the popup stays closed. Hide follows each time so that the
    /// next win starts from a closed popup.
    /// </summary>
    private bool WonSong()
    {
        _popup.Show();
        var shown = _popup.IsShown;
        _popup.Hide();
        return shown;
    }

    [Fact]
    public void Shown_at_every_third_won_song_until_the_player_rates()
    {
        var shownAt = Enumerable.Range(1, 9).Where(_ => WonSong()).ToList();
        Assert.Equal(new[] { 3, 6, 9 }, shownAt);
        // The ninth win brought the count back to 0 on disk, and the next one stores 1.
        Assert.Equal(0, _rig.OnDisk().countToShowRatePopup);
        Assert.False(WonSong());
        Assert.Equal(1, _rig.OnDisk().countToShowRatePopup);

        _rig.Data.PlayerValues.userAlreadyRated = true;
        // Six wins would include at least one showing under the every-third rule, so all six
        // staying hidden is due to the flag.
        Assert.DoesNotContain(true, Enumerable.Range(0, 6).Select(_ => WonSong()));
    }

    [Fact]
    public void Not_shown_when_the_bridge_says_rating_is_off()
    {
        _rig.Save.BridgeCalls.Answers["IsPopupRateEnable"] = _ => false;
        Assert.DoesNotContain(true, Enumerable.Range(0, 6).Select(_ => WonSong()));
    }

    /// <summary>
    /// Touched numbers are indexes from zero, so index 1 means two stars. The last touch decides: 4
    /// and then 2 leaves three. Up to three stars lead to the mail panel, four or five to the
    /// store.
    /// </summary>
    [Theory]
    // stars touched in order, stars counted, event, panel shown
    [InlineData(new[] { 1 }, 2, "Rate123", "SendCommentPopup")]
    [InlineData(new[] { 4 }, 5, "Rate45", "RateOnStorePopup")]
    [InlineData(new[] { 4, 2 }, 3, "Rate123", "SendCommentPopup")]
    [InlineData(new[] { 0, 3 }, 4, "Rate45", "RateOnStorePopup")]
    public void Stars_choose_between_the_store_and_a_feedback_mail(int[] touched, int count, string analyticsEvent, string panel)
    {
        // Starting the count at 5 makes the single Show below enough to open the popup.
        _rig.Data.PlayerValues.countToShowRatePopup = 5;
        _popup.Show();
        _rig.Save.Host.Frame();
        var stars = _popup.stars!;
        Assert.False(stars.BtnAccept!.Interactable);
        foreach (var i in touched) stars.stars[i].OnPointerDown(null!);
        Assert.True(stars.BtnAccept.Interactable);
        Assert.Equal(count, stars.GetSelectedStars());
        // Every star up to the touched one is lit and the rest are dark, so a lower second touch
        // must also switch stars off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < count), stars.stars.Select(s => s.IsSelected));

        stars.BtnAccept.Click();
        Assert.Equal(new object?[] { analyticsEvent }, _analytics.Calls.Single(c => c.Name == "LogCustomEvent").Args);
        Assert.True(_popup.GameObject.Transform.Find(panel)!.GameObject.ActiveSelf);
        Assert.False(_popup.PutStarsPopup!.ActiveSelf);

        if (panel == "RateOnStorePopup") _popup.OnRateNow(); else _popup.OnCommentSend();
        Assert.True(_rig.OnDisk().userAlreadyRated);
        Assert.Equal(1, _rig.Save.BridgeCalls.Count(panel == "RateOnStorePopup" ? "OpenStoreToRate" : "OpenEmailAppToSendEmail"));
        // After the mail choice the popup stays open on its thanks panel; after the store choice
        // it does not.
        Assert.Equal(panel != "RateOnStorePopup", _popup.IsShown && _popup.ThanksPopup!.ActiveSelf);
    }
}
