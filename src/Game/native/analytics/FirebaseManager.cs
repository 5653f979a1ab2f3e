namespace ZV.Game.Native;

/// <summary>
/// Turns game moments into analytics events; the level of an event is the count of finished songs at that
/// moment, which this manager also keeps in the player record.
/// </summary>
public class FirebaseManager : BaseObject, IFirebaseManager, IInitializable
{
    protected CorvanaCore.IFirebaseFacade? m_firebaseFacade;

    /// <summary>The facade, made on first use (a service initialised before this one may already report).</summary>
    public CorvanaCore.IFirebaseFacade Facade => m_firebaseFacade ??= CorvanaCore.FacadeHost.Of(ZV.Platform.Engine.Current).EditorVariants
        ? new CorvanaCore.FirebaseFacade.FirebaseEditorFacade()
        : CorvanaCore.FirebaseFacade.Create();

    public void Initialize()
    {
        if (m_saveData.PlayerValues.firstRun) Facade.LogTutorialBegin();
    }

    private long Level => m_saveData.PlayerValues.songsFinished;

    public void LogStartLevel()
    {
        var local = m_sessionData?.Data.gameType == GameTypes.Local;
        var name = m_sessionData?.Data.trackSelected?.TrackListInfo.trackData.TrackName ?? "";
        EngineAnalytics.Send(local ? "LocalSongInit" : "ClassicSongInit");
        if (local) Facade.LogContent("idLocalSong", name, "local_song");
        else Facade.LogContent("idClassicSong", name, "classic_song");
        Facade.LogLevelStart(Level);
    }

    public void LogEndLevel()
    {
        var p = m_saveData.PlayerValues;
        if (p.songsFinished == 0 && p.firstRun) Facade.LogTutorialEnd();
        Facade.LogLevelEnded(Level);
        p.songsFinished++;
        if (m_sessionData != null) m_sessionData.Data.songsFinishedOnSession++;
        m_saveData.Save();
    }

    public void LogRestartLevel()
    {
        EngineAnalytics.Send("RestartLevel");
        Facade.LogLevelRestart(Level);
    }

    public void LogLevelLose()
    {
        EngineAnalytics.Send("LevelLose");
        Facade.LogLevelLose(Level);
    }

    public void LogScore() => Facade.LogPostScore(Level, "player", m_saveData.GetScore());
    public void LogUnlockAchievement(string code) => Facade.LogUnlockAchievement(code);
    public void LogEarnCurrency(double value) => Facade.LogEarnCurrency("coins", value);
    public void LogSpendCurrency(double value) => Facade.LogSpendCurrency("coins", value);
    public void LogCustomEvent(string eventName) => Facade.LogCustomEvent(eventName);
    public void LogCustomEvent(string eventName, string paramName, string paramValue) => Facade.LogCustomEvent(eventName, paramName, paramValue);
}

/// <summary>The analytics service's configuration text; nothing in the game reads it.</summary>
public class FirebaseConfigData : ZV.Game.Gameplay.ComponentConfigData
{
    public string json = "";
}

/// <summary>The engine's own analytics: a few named events, beside the analytics library's in the same event file.</summary>
public static class EngineAnalytics
{
    public static void Send(string eventName)
    {
        var world = ZV.Platform.Engine.Current;
        var lib = CorvanaCore.FacadeHost.Of(world).Find(ZV.Game.Native.Library.AnalyticsLibrary.ClassName) as ZV.Game.Native.Library.AnalyticsLibrary;
        if (lib != null) lib.LogEngineEvent(eventName);
        else world.Log.Info("Engine analytics event: " + eventName);
    }
}
