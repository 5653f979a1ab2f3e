/*
 * Checks the limited offer's cycle and the coins earned while away, both of which keep their
 * progress in the stored settings. The offer moves from state 0, waiting for enough song starts,
 * to state 1, running for a day, then to state 2, a two-day wait, and back to 0. CheckLimitedOffer
 * moves it on by comparing the stored end time or play threshold with the rig's clock and play
 * counter, which the tests set directly. GetOfflineEarnings reads the stored time, pays for the
 * gap and stores the current time in its place.
 */
using System.Globalization;
using ZV.Game.Economy;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Economy;

public class OfferTests : IDisposable
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    /// <summary>
    /// The smallest step a TimeSpan can hold, used to land just past a limit.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);
    private readonly TempDir _dir = new();
    private readonly EconomyRig _rig;

    public OfferTests() => _rig = new EconomyRig(_dir.Path);

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    private StoredSettings S => _rig.Settings;
    /// <summary>
    /// An absent key reads as 0, so a reset that removes the key and one that writes 0 look alike
    /// here.
    /// </summary>
    private int State => S.GetInt(LimitedOfferChecker._LimitedOfferState, 0);
    private int PlayCounter { set => _rig.Data.PlayerValues.playCounter = value; }

    /// <summary>What the results screen does after a song: check, then maybe show the popup.</summary>
    private bool ResultsScreen(LimitedOfferChecker c)
    {
        c.CheckLimitedOffer();
        if (!c.IsShowLimitedOfferPopup()) return false;
        // Marks the popup as shown, so a second call during the same offer returns false. It must
        // follow a yes only, or the offer would pass without its popup.
        c.SetShowLimitedOfferPopup();
        return true;
    }

    [Fact]
    public void Offer_runs_one_day_waits_two_and_then_needs_two_more_song_starts()
    {
        var c = _rig.Offer();
        PlayCounter = 5;
        Assert.False(c.CheckLimitedOffer());
        // The first check stores the threshold as plays + 2: 5 + 2 = 7. Counter 6 is therefore
        // refused and 7 starts the offer.
        Assert.Equal(7, S.GetInt(LimitedOfferChecker._NextOfferPlayCounter));

        PlayCounter = 6;
        Assert.False(ResultsScreen(c));
        PlayCounter = 7;
        var start = _rig.Clock.UtcNow;
        Assert.True(ResultsScreen(c));
        Assert.Equal((start + Day).Ticks.ToString(CultureInfo.InvariantCulture), S.GetString(LimitedOfferChecker._LimitedOfferTime));
        Assert.Equal(start + Day, c.GetDateTimeOffer());
        // Shown once per offer.
        Assert.False(ResultsScreen(c));

        // (time from the start, play counter, offer running after a check, state after)
        var steps = new (TimeSpan At, int Plays, bool Running, int State)[]
        {
            (Day, 8, true, 1),                   // exactly at the end: not later, still running
            (Day + Tick, 8, false, 2),           // one tick later: waiting two days from this check
            (Day + Tick + 2 * Day, 9, false, 2), // exactly at the end of the wait
            (Day + 2 * Tick + 2 * Day, 9, false, 0), // after it: everything reset, threshold = plays + 2
        };
        // The steps share one checker and must run in order, since each starts from the state the
        // last one left. The wait counts from the check that noticed the end, at one day and one
        // tick, so it lasts until three days and one tick; one tick more resets the state.
        foreach (var (at, plays, running, state) in steps)
        {
            _rig.Clock.UtcNow = start + at;
            PlayCounter = plays;
            Assert.Equal(running, c.CheckLimitedOffer());
            Assert.Equal(state, State);
        }
        // The reset happened at 9 plays, so the new threshold is 9 + 2 = 11: 10 is too early and
        // 11 starts the next offer.
        Assert.Equal(11, S.GetInt(LimitedOfferChecker._NextOfferPlayCounter));
        // With the old mark left in place, the next offer would count as already shown.
        Assert.False(S.HasKey(LimitedOfferChecker._IsShowLimitedOfferPopup));
        PlayCounter = 10;
        Assert.False(ResultsScreen(c));
        PlayCounter = 11;
        Assert.True(ResultsScreen(c));
        Assert.True(c.CheckLimitedOffer());
    }

    [Fact]
    public void The_offer_state_survives_a_restart()
    {
        var c = _rig.Offer();
        // Two plays set the threshold to 4, which the next step reaches.
        PlayCounter = 2;
        Assert.False(ResultsScreen(c));
        PlayCounter = 4;
        Assert.True(ResultsScreen(c));
        S.Save();
        // A second settings object on the same file sees only what Save wrote, as a new start
        // would.
        var reread = new StoredSettings(S.FilePath);
        Assert.Equal(1, reread.GetInt(LimitedOfferChecker._LimitedOfferState));
        Assert.Equal(1, reread.GetInt(LimitedOfferChecker._IsShowLimitedOfferPopup));
    }

    /// <summary>
    /// A valid end time is a plain tick count in digits. A minus sign, a value too large for 64
    /// bits, a date, an exponent or a leading plus must all be refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(1, "not a number")]
    [InlineData(1, "")]
    [InlineData(1, "-5")]
    [InlineData(1, "99999999999999999999999")]
    [InlineData(1, "24.12.2026 10:00:00")]
    [InlineData(2, "1e30")]
    [InlineData(2, "+638000000000000000")]
    public void A_damaged_end_time_restarts_its_phase(int state, string stored)
    {
        var c = _rig.Offer();
        S.SetInt(LimitedOfferChecker._LimitedOfferState, state);
        S.SetString(LimitedOfferChecker._LimitedOfferTime, stored);
        var now = _rig.Clock.UtcNow;

        var running = c.CheckLimitedOffer();

        // The state is kept and its full length starts again from now: one day for a running
        // offer, two for the wait. Only state 1 reports an offer as running.
        var phase = state == 1 ? Day : 2 * Day;
        Assert.Equal(state == 1, running);
        Assert.Equal(state, State);
        Assert.Equal((now + phase).Ticks.ToString(CultureInfo.InvariantCulture), S.GetString(LimitedOfferChecker._LimitedOfferTime));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_state_starts_over_as_for_a_new_player(int state)
    {
        var c = _rig.Offer();
        PlayCounter = 3;
        S.SetInt(LimitedOfferChecker._LimitedOfferState, state);
        // This text is a readable number, so its removal below comes from the unknown state and
        // not from a damaged time.
        S.SetString(LimitedOfferChecker._LimitedOfferTime, "123");
        Assert.False(c.CheckLimitedOffer());
        Assert.Equal(0, State);
        Assert.False(S.HasKey(LimitedOfferChecker._LimitedOfferTime));
        // 3 plays + 2, the same threshold a first check would store.
        Assert.Equal(5, S.GetInt(LimitedOfferChecker._NextOfferPlayCounter));
    }

    /// <summary>
    /// Full hours pay 2 coins each, up to four hours: 3.99 counts as 3 and gives 6, while 5 and
    /// 23.5 both give 8. Whole days drop out of the count, so 24 hours give 0 and 25 give 2. A
    /// stored time ahead of the clock pays nothing.
    /// </summary>
    [Theory]
    // stored as hours before now (null: nothing stored), coins
    [InlineData(null, 0)]
    [InlineData(0.5, 0)]
    [InlineData(1.0, 2)]
    [InlineData(3.0, 6)]
    [InlineData(3.99, 6)]
    [InlineData(4.0, 8)]
    [InlineData(5.0, 8)]
    [InlineData(23.5, 8)]
    [InlineData(24.0, 0)]
    [InlineData(25.0, 2)]
    [InlineData(-3.0, 0)]
    public void Offline_coins_by_hours_away(double? hoursAway, int coins)
    {
        var now = _rig.Clock.UtcNow;
        if (hoursAway != null) S.SetString(OfflineEarnings.Key, OfflineEarnings.Format(now - TimeSpan.FromHours(hoursAway.Value)));
        Assert.Equal(coins, OfflineEarnings.GetOfflineEarnings(S, now));
        Assert.Equal(OfflineEarnings.Format(now), S.GetString(OfflineEarnings.Key));
        // The clock restarts: asked again at once, nothing more.
        Assert.Equal(0, OfflineEarnings.GetOfflineEarnings(S, now));
    }

    /// <summary>
    /// Other date layouts, a time without a zone and one with a foreign offset are not accepted.
    /// The year 9999 row lies ahead of the clock and pays nothing either.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("12/23/2026 6:30:00 AM")]
    [InlineData("23.12.2026 06:30:00")]
    [InlineData("2026-12-23T06:30:00")]
    [InlineData("2026-12-23T06:30:00.0000000+03:00")]
    [InlineData("9999-12-31T23:59:59.9999999Z")]
    [InlineData("\0\0\0")]
    public void A_damaged_or_foreign_stored_time_pays_nothing_and_is_replaced(string stored)
    {
        var now = _rig.Clock.UtcNow;
        S.SetString(OfflineEarnings.Key, stored);
        Assert.Equal(0, OfflineEarnings.GetOfflineEarnings(S, now));
        // Replacing the bad value lets the next absence be counted from now.
        Assert.Equal(OfflineEarnings.Format(now), S.GetString(OfflineEarnings.Key));
    }
}
