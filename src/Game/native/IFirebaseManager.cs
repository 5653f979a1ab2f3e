namespace ZV.Game.Native;

/// <summary>The analytics manager (grows with the analytics work).</summary>
public interface IFirebaseManager
{
    void LogEarnCurrency(int amount);
    void LogSpendCurrency(int amount);
    void LogScore();
    void LogCustomEvent(string eventName);
}
