/*
 * Reports analytics events in two ways behind one interface. The device variant passes a method
 * name and its arguments to the library class through the base facade; the editor variant turns
 * them into text for the log. FirebaseManager chooses between them by the host's EditorVariants
 * flag when it first needs a facade, and then keeps that object. Events go to whichever world is
 * current at the time of the call, since neither variant stores one.
 */
using System.Globalization;

namespace CorvanaCore;

public static class FirebaseFacade
{
    /// <summary>
    /// FacadeHost finds the library by this text, so it has to equal the name the analytics library
    /// is registered under.
    /// </summary>
    public const string LibraryClass = FacadeHost.Prefix + "analytics.AnalyticsFacade";

    public static IFirebaseFacade Create() => new FirebaseAndroidFacade();

    /// <summary>Every operation goes to the library method of the same name.</summary>
    public sealed class FirebaseAndroidFacade : BaseFacade, IFirebaseFacade
    {
        /// <summary>
        /// Init goes out during construction, ahead of any event sent through this object, so a
        /// current world must already exist. A second instance would send Init again;
        /// FirebaseManager avoids that by keeping its first one.
        /// </summary>
        public FirebaseAndroidFacade() : base(LibraryClass)
        {
            CallMethodOnFacade("Init", AndroidUtils.GetAndroidActivity());
        }

        public bool IsEnabled() => CallMethodOnFacade<bool>("IsEnabled");
        /// <summary>
        /// The method name is plain text and the arguments travel as objects, so the compiler
        /// checks neither against the library. A level arrives there as a long, a currency amount
        /// as a double.
        /// </summary>
        public void LogLevelStart(long level) => CallMethodOnFacade("LogLevelStart", level);
        public void LogLevelEnded(long level) => CallMethodOnFacade("LogLevelEnded", level);
        public void LogLevelUp(long level) => CallMethodOnFacade("LogLevelUp", level);
        public void LogLevelLose(long level) => CallMethodOnFacade("LogLevelLose", level);
        public void LogLevelRestart(long level) => CallMethodOnFacade("LogLevelRestart", level);
        public void LogContent(string id, string name, string contentType) => CallMethodOnFacade("LogContent", id, name, contentType);
        public void LogEarnCurrency(string currency, double value) => CallMethodOnFacade("LogEarnCurrency", currency, value);
        public void LogSpendCurrency(string currencyName, double value) => CallMethodOnFacade("LogSpendCurrency", currencyName, value);
        public void LogPostScore(long level, string character, long score) => CallMethodOnFacade("LogPostScore", level, character, score);
        public void LogUnlockAchievement(string achievementId) => CallMethodOnFacade("LogUnlockAchievement", achievementId);
        public void LogTutorialBegin() => CallMethodOnFacade("LogTutorialBegin");
        public void LogTutorialEnd() => CallMethodOnFacade("LogTutorialEnd");
        /// <summary>
        /// Both overloads use the same library name; three arguments here against one below is what
        /// tells them apart.
        /// </summary>
        public void LogCustomEvent(string eventName, string paramName, string paramValue) => CallMethodOnFacade("LogCustomEvent", eventName, paramName, paramValue);
        public void LogCustomEvent(string eventName) => CallMethodOnFacade("LogCustomEvent", eventName);
    }

    /// <summary>Writes one log line per event.</summary>
    public sealed class FirebaseEditorFacade : IFirebaseFacade
    {
        private static void L(string s) => Engine.Current.Log.Info(s);
        /// <summary>
        /// The invariant culture keeps the decimal point, so 2.5 is logged as "2.5" even where the
        /// system writes "2,5".
        /// </summary>
        private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);

        public bool IsEnabled() => true;
        public void LogLevelStart(long level) => L("Log Level Start: " + level);
        public void LogLevelEnded(long level) => L("Log Level Ended: " + level);
        public void LogLevelUp(long level) => L("Log Level Up: " + level);
        public void LogLevelLose(long level) => L("Log Level Lose: " + level);
        public void LogLevelRestart(long level) => L("Log Level Restart: " + level);
        /// <summary>
        /// FirebaseManager passes an empty name when no track is selected, which leaves two spaces
        /// in a row: "Log Content: idLocalSong  local_song".
        /// </summary>
        public void LogContent(string id, string name, string contentType) => L("Log Content: " + id + " " + name + " " + contentType);
        public void LogEarnCurrency(string currency, double value) => L("Log Earn Currency: " + currency + " " + N(value));
        public void LogSpendCurrency(string currencyName, double value) => L("Log Spend Currency: " + currencyName + " " + N(value));
        public void LogPostScore(long level, string character, long score) => L("Log Post Score: " + level + " " + character + " " + score);
        public void LogUnlockAchievement(string achievementId) => L("Log Unlock Achievement: " + achievementId);
        public void LogTutorialBegin() => L("Log Tutorial Begin");
        public void LogTutorialEnd() => L("Log Tutorial End");
        public void LogCustomEvent(string eventName, string paramName, string paramValue) => L("Log Custom Event: " + eventName + " " + paramName + " " + paramValue);
        public void LogCustomEvent(string eventName) => L("Log Custom Event: " + eventName);
    }
}
