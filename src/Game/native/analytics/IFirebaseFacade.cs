/*
 * Lets FirebaseManager report events without knowing whether they reach the library or just the
 * log.
 */
namespace CorvanaCore;

/// <summary>The analytics library: levels, content, currency, score, achievements, tutorial and custom events.</summary>
public interface IFirebaseFacade
{
    bool IsEnabled();
    void LogLevelStart(long level);
    /// <summary>
    /// FirebaseManager sends this before raising its count: with 4 songs finished, start and end
    /// both carry 4, and the next start carries 5.
    /// </summary>
    void LogLevelEnded(long level);
    void LogLevelUp(long level);
    void LogLevelLose(long level);
    void LogLevelRestart(long level);
    void LogContent(string id, string name, string contentType);
    void LogEarnCurrency(string currency, double value);
    void LogSpendCurrency(string currencyName, double value);
    void LogPostScore(long level, string character, long score);
    void LogUnlockAchievement(string achievementId);
    void LogTutorialBegin();
    void LogTutorialEnd();
    void LogCustomEvent(string eventName, string paramName, string paramValue);
    void LogCustomEvent(string eventName);
}
