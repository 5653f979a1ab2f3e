/*
 * Gives the game its remote settings through one interface with two variants. The Android one
 * hands an activity, a callback proxy and the default values to the library in Init, then forwards
 * each read to it. The desktop one parses the default table itself and reports a finished fetch
 * from inside Init. Callers therefore have to attach their handlers to Events before calling Init,
 * or the desktop result is missed.
 */
using System.Globalization;

namespace CorvanaCore;

/// <summary>Callbacks of the remote configuration library.</summary>
public sealed class RemoteConfigFacadeEvents : FacadeProxy
{
    public const string Interface = FacadeHost.Prefix + "remoteconfig.RemoteConfigCallback";

    public Action<bool>? onRemoteValuesUpdatedEvent;
    public Action? onStartToFetchEvent;
    public Action<bool>? onFinishFetchEvent;

    public RemoteConfigFacadeEvents() : base(Interface) { }

    private static string B(bool b) => b ? "True" : "False";

    public void onRemoteValuesUpdated(bool areDefault)
    {
        Engine.Current.Log.Info("RemoteConfigFacadeEvents onRemoteValuesUpdated areDefault:{0}", B(areDefault));
        // The log line comes first, so the report is recorded even when no handler is set or a
        // handler throws.
        onRemoteValuesUpdatedEvent?.Invoke(areDefault);
    }

    public void onStartToFetch()
    {
        Engine.Current.Log.Info("RemoteConfigFacadeEvents onStartToFetchEvent ");
        onStartToFetchEvent?.Invoke();
    }

    public void onFinishFetch(bool statusOk)
    {
        Engine.Current.Log.Info("RemoteConfigFacadeEvents onFinishFetch statusOk:{0}", B(statusOk));
        onFinishFetchEvent?.Invoke(statusOk);
    }
}

public interface IRemoteConfigFacade
{
    RemoteConfigFacadeEvents Events { get; }
    void Init();
    string GetStringValue(string key);
    bool GetBooleanValue(string key);
    long GetLongValue(string key);
}

public static class RemoteConfigFacade
{
    public const string LibraryClass = FacadeHost.Prefix + "remoteconfig.RemoteConfigFacade";

    public static IRemoteConfigFacade Create() => new RemoteConfigAndroidFacade();

    public sealed class RemoteConfigAndroidFacade : BaseFacade, IRemoteConfigFacade
    {
        public RemoteConfigAndroidFacade() : base(LibraryClass) { Events = new RemoteConfigFacadeEvents(); }

        public RemoteConfigFacadeEvents Events { get; }

        /// <summary>
        /// EnableTesting and the defaults are read at this call; changing them later does not alter
        /// what the library was given.
        /// </summary>
        public void Init() => CallMethodOnFacade("Init", AndroidUtils.GetAndroidActivity(), ZV.Game.Native.RemoteValues.EnableTesting, Events,
            AndroidUtils.GetJavaHashmap(ZV.Game.Native.RemoteValues.GetDefaultDictionary()));

        /// <summary>
        /// A null answer becomes an empty text, so callers need no null check.
        /// </summary>
        public string GetStringValue(string key) => CallMethodOnFacade<string>("GetStringValue", key) ?? "";
        public bool GetBooleanValue(string key) => CallMethodOnFacade<bool>("GetBooleanValue", key);
        public long GetLongValue(string key) => CallMethodOnFacade<long>("GetLongValue", key);
    }

    /// <summary>The built-in defaults, reported fetched at once.</summary>
    public sealed class RemoteConfigEditorFacade : IRemoteConfigFacade
    {
        private readonly Dictionary<string, string> _defaults = ZV.Game.Native.RemoteValues.GetDefaultDictionary();

        public RemoteConfigFacadeEvents Events { get; } = new();

        /// <summary>
        /// Runs the handlers synchronously, before Init returns; the start and values-updated
        /// callbacks are not raised here.
        /// </summary>
        public void Init() => Events.onFinishFetchEvent?.Invoke(true);

        // A key outside the table answers as an empty text (false, 0).
        public string GetStringValue(string key) => key != null && _defaults.TryGetValue(key, out var v) ? v : "";
        /// <summary>
        /// Accepts "true" or "false" in either case; other text, such as "3" or an empty one, gives
        /// false.
        /// </summary>
        public bool GetBooleanValue(string key) => bool.TryParse(GetStringValue(key), out var b) && b;
        /// <summary>
        /// Only digits with an optional leading sign parse: "3" gives 3, while "false", "1,000" or
        /// a number too large for a long gives 0.
        /// </summary>
        public long GetLongValue(string key) =>
            long.TryParse(GetStringValue(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : 0;
    }
}
