/*
 * Reports play statistics from the saved player record and the current session's data. LogMetrics
 * reads both and writes one log line per counter, ending with the time that CurrentSessionTime
 * works out.
 */
using System.Globalization;

namespace ZV.Game.PlayerData;

/// <summary>Usage statistics for diagnostics.</summary>
public interface IOrwel
{
    /// <summary>Time since the current (or last) counted session began.</summary>
    TimeSpan CurrentSessionTime();
}

/// <summary>Writes session and song counters to the log.</summary>
public class Orwel : BaseObject, IOrwel
{
    /// <summary>
    /// Replaceable clock, so the elapsed time can be computed against a chosen moment.
    /// </summary>
    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Subtracting dates ignores their kind, so LastRunDate has to be in UTC too: 10:00 to 10:25
    /// gives 25 minutes.
    /// </summary>
    public TimeSpan CurrentSessionTime() => UtcNow() - m_saveData.PlayerValues.LastRunDate;

    public void LogMetrics()
    {
        var pv = m_saveData.PlayerValues;
        var data = m_sessionData.Data;
        Debug.Log("LastRunDate " + pv.LastRunDate.ToString(CultureInfo.InvariantCulture));
        Debug.LogFormat("TodaySessions {0}", pv.todaySessions);
        Debug.LogFormat("TotalSessions {0}", pv.totalSessions);
        Debug.LogFormat("daysWithSessions {0}", pv.daysWithSessions);
        Debug.LogFormat("songsFinished {0}", pv.songsFinished);
        Debug.LogFormat("playCounter {0}", pv.playCounter);
        Debug.LogFormat("songsFinishedOnSession {0}", data.songsFinishedOnSession);
        Debug.LogFormat("songsStartedOnSession {0}", data.songsStartedOnSession);
        Debug.LogFormat("daysElapsedFromLastSession {0}", data.timeElapsedFromLastSession);
        Debug.LogFormat("CurrentSessionTime {0}", CurrentSessionTime());
    }
}
