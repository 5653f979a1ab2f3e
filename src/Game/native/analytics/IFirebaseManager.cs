namespace ZV.Game.Native;

/// <summary>The game's analytics service: game moments as analytics events; also counts finished songs.</summary>
public interface IFirebaseManager
{
    void LogStartLevel();
    void LogEndLevel();
    void LogRestartLevel();
    void LogLevelLose();
    void LogScore();
    void LogUnlockAchievement(string code);
    void LogEarnCurrency(double value);
    void LogSpendCurrency(double value);
    void LogCustomEvent(string eventName);
    void LogCustomEvent(string eventName, string paramName, string paramValue);
}
