using System.Globalization;

namespace ZV.Game.Economy;

/// <summary>
/// The starter-pack offer's phases, kept in the stored settings: none (0), running for one day (1), waiting
/// two days (2). Phases move on only when a screen checks. A stored time that does not read as ticks
/// restarts the phase it belongs to.
/// </summary>
public class LimitedOfferChecker : BaseObject
{
    public const string _LimitedOfferState = "limited_offer_state";
    public const string _LimitedOfferTime = "limited_offer_time";
    public const string _NextOfferPlayCounter = "last_offer_play_counter";
    public const string _IsShowLimitedOfferPopup = "is_show_limited_offer_popup";

    public const int StateNone = 0;
    public const int StateRunning = 1;
    public const int StateWaiting = 2;
    public static readonly TimeSpan OfferLength = TimeSpan.FromDays(1);
    public static readonly TimeSpan WaitLength = TimeSpan.FromDays(2);

    private IWallClock _clock = SystemWallClock.Instance;
    private StoredSettings? _settings;

    public void Construct([InjectOptional] IWallClock? clock = null)
    {
        if (clock != null) _clock = clock;
    }

    private StoredSettings Settings => _settings ??= ZV.Platform.Engine.Current.Settings;
    private int PlayCounter => m_saveData.PlayerValues.playCounter;
    private DateTime Now => _clock.UtcNow;

    /// <summary>The end of the current phase, or now when none is stored (a damaged value counts as none).</summary>
    public DateTime GetDateTimeOffer() => ReadTime() ?? Now;

    public void UpdateNextOfferPlayCounter()
    {
        if (Settings.GetInt(_LimitedOfferState, 0) == StateNone && !Settings.HasKey(_NextOfferPlayCounter))
            Settings.SetInt(_NextOfferPlayCounter, PlayCounter + 2);
    }

    /// <summary>Moves the phases on and says whether the offer is running.</summary>
    public bool CheckLimitedOffer()
    {
        UpdateNextOfferPlayCounter();
        var state = Settings.GetInt(_LimitedOfferState, 0);
        if (state is not (StateNone or StateRunning or StateWaiting))
        {
            // A state no build writes: start over as for a new player.
            Reset();
            return false;
        }
        if (state == StateWaiting)
        {
            var end = ReadTimeOrRestart(WaitLength);
            if (Now.Ticks > end.Ticks) Reset();
        }
        else if (state == StateRunning)
        {
            var end = ReadTimeOrRestart(OfferLength);
            if (Now.Ticks > end.Ticks)
            {
                WriteTime(Now + WaitLength);
                Settings.SetInt(_LimitedOfferState, StateWaiting);
                Settings.Save();
            }
        }
        return Settings.GetInt(_LimitedOfferState, 0) == StateRunning;
    }

    /// <summary>Whether to show the offer popup now; starts the offer when it says yes.</summary>
    public bool IsShowLimitedOfferPopup()
    {
        var threshold = Settings.GetInt(_NextOfferPlayCounter, 0);
        var shown = Settings.GetInt(_IsShowLimitedOfferPopup, 0);
        if (shown != 0 || PlayCounter < threshold) return false;
        WriteTime(Now + OfferLength);
        Settings.SetInt(_LimitedOfferState, StateRunning);
        Settings.Save();
        return true;
    }

    public void SetShowLimitedOfferPopup() => Settings.SetInt(_IsShowLimitedOfferPopup, 1);

    private void Reset()
    {
        Settings.DeleteKey(_LimitedOfferState);
        Settings.DeleteKey(_LimitedOfferTime);
        Settings.DeleteKey(_NextOfferPlayCounter);
        Settings.DeleteKey(_IsShowLimitedOfferPopup);
        UpdateNextOfferPlayCounter();
        Settings.Save();
    }

    private DateTime ReadTimeOrRestart(TimeSpan phase)
    {
        var t = ReadTime();
        if (t != null) return t.Value;
        var end = Now + phase;
        ZV.Platform.Engine.CurrentOrNull?.Log.Error("Offer time unreadable, the phase starts again: " + Settings.GetString(_LimitedOfferTime, ""));
        WriteTime(end);
        Settings.Save();
        return end;
    }

    private DateTime? ReadTime()
    {
        if (!Settings.HasKey(_LimitedOfferTime)) return null;
        var text = Settings.GetString(_LimitedOfferTime, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks, DateTimeKind.Utc);
        return null;
    }

    private void WriteTime(DateTime t) => Settings.SetString(_LimitedOfferTime, t.Ticks.ToString(CultureInfo.InvariantCulture));
}
