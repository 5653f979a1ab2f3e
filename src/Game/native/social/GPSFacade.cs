/*
 * Connects the game to the games service for sign-in, achievements and leaderboards. The Android
 * variant registers a listener with the library while it is constructed, then forwards each call
 * by method name; the desktop variant writes the calls to the log instead. Connection results come
 * back through the listener, which logs them and then runs the matching callback if one is set.
 * GPSIds supplies the ids to pass in.
 */
namespace CorvanaCore;

/// <summary>Callbacks of the games service; connection changes are only logged.</summary>
public sealed class GPSFacadeListener : FacadeProxy
{
    public const string Interface = FacadeHost.Prefix + "gps.GPSFacadeListener";

    /// <summary>
    /// Optional callbacks; one left null is skipped, and the event is still logged.
    /// </summary>
    public Action? onConnectedEvent;
    public Action<string>? onFailedToConnectEvent;
    public Action? onDisconnectedEvent;

    public GPSFacadeListener() : base(Interface) { }

    public void onConnected()
    {
        Engine.Current.Log.Info("GPS Connected OK!");
        onConnectedEvent?.Invoke();
    }

    /// <summary>
    /// The message is passed on unchanged to the callback, after being logged.
    /// </summary>
    public void onFailedToConnect(string message)
    {
        Engine.Current.Log.Info("GPS onFailedToConnect with error: " + message);
        onFailedToConnectEvent?.Invoke(message);
    }

    public void onDisconnected()
    {
        Engine.Current.Log.Info("GPS Disconnected OK!");
        onDisconnectedEvent?.Invoke();
    }
}

public interface IGPSFacade
{
    GPSFacadeListener Events { get; set; }
    void SignIn();
    void SignOut();
    void UnlockAchievement(string achievement);
    void ShowAchievements();
    void ShowLeaderboards();
    void SendScoreToLeaderboard(string leaderboardId, long score);
}

public static class GPSFacade
{
    public const string LibraryClass = FacadeHost.Prefix + "gps.GPSFacade";

    public static IGPSFacade Create() => new GPSAndroidFacade();

    public sealed class GPSAndroidFacade : BaseFacade, IGPSFacade
    {
        /// <summary>
        /// The listener must exist before Init, which receives it. A connection report that arrives
        /// before the caller sets its callbacks is logged but reaches no handler.
        /// </summary>
        public GPSAndroidFacade() : base(LibraryClass)
        {
            Events = new GPSFacadeListener();
            CallMethodOnFacade("Init", AndroidUtils.GetAndroidActivity(), Events);
        }

        /// <summary>
        /// Replacing this object does not re-register it: the library was given the one made in the
        /// constructor.
        /// </summary>
        public GPSFacadeListener Events { get; set; }
        public void SignIn() => CallMethodOnFacade("SignIn");
        public void SignOut() => CallMethodOnFacade("SignOut");
        /// <summary>
        /// The strings in these calls are the library's method names, looked up at run time, so
        /// renaming one here compiles but breaks the call.
        /// </summary>
        public void UnlockAchievement(string achievement) => CallMethodOnFacade("UnlockAchievement", achievement);
        public void ShowAchievements() => CallMethodOnFacade("ShowAchievements");
        public void ShowLeaderboards() => CallMethodOnFacade("ShowLeaderboards");
        /// <summary>
        /// The id goes first and the score second, as a 64-bit value; the order is part of the call
        /// to the library.
        /// </summary>
        public void SendScoreToLeaderboard(string leaderboardId, long score) => CallMethodOnFacade("SendScoreToLeaderboard", leaderboardId, score);
    }

    /// <summary>Only logs; changes nothing.</summary>
    public sealed class GPSEditorFacade : IGPSFacade
    {
        /// <summary>
        /// The listener is created so that callers can attach callbacks as on Android, but no
        /// method of this variant raises them.
        /// </summary>
        public GPSEditorFacade() { Events = new GPSFacadeListener(); }

        public GPSFacadeListener Events { get; set; }
        private static void L(string s) => Engine.Current.Log.Info(s);
        public void SignIn() => L("SignIn");
        public void SignOut() => L("SignOut");
        public void UnlockAchievement(string achievement) => L("UnlockAchievement " + achievement);
        public void ShowAchievements() => L("ShowAchievements");
        public void ShowLeaderboards() => L("ShowLeaderboards");
        public void SendScoreToLeaderboard(string leaderboardId, long score) => Engine.Current.Log.Info("SendScoreToLeaderboard {0} {1}", leaderboardId, score);
    }
}

/// <summary>Ids of the games service, settings of the build ("GPS_" + name overrides each).</summary>
public static class GPSIds
{
    /// <summary>
    /// The bare name doubles as the fallback: S("achievement_rookie") reads the setting
    /// "GPS_achievement_rookie" and gives "achievement_rookie" when that is not set.
    /// </summary>
    private static string S(string name) => BuildSettings.Get("GPS_" + name, name);

    public static string achievement_rookie => S("achievement_rookie");
    public static string achievement_street_musician => S("achievement_street_musician");
    public static string achievement_rock_star => S("achievement_rock_star");
    public static string achievement_human_metronome => S("achievement_human_metronome");
    public static string achievement_star_player => S("achievement_star_player");
    public static string achievement_shopping_day => S("achievement_shopping_day");
    public static string achievement_the_buyer => S("achievement_the_buyer");
    public static string leaderboard_best_scores => S("leaderboard_best_scores");
    /// <summary>
    /// No fallback is given here, whereas the package id below names one.
    /// </summary>
    public static string AppId => BuildSettings.Get("GPS_AppId");
    public static string PackageId => BuildSettings.Get("GPS_PackageId", "com.pelbrook.zarvexstage2");
}

/// <summary>The games service's resource text; nothing in the game reads it.</summary>
public class GPSConfigData : ZV.Game.Gameplay.ComponentConfigData
{
    public string xml = "";
}
