/*
 * Builds the surroundings a SaveData needs for a test: a headless host on a given folder, a
 * session, and recorders in place of the native bridge, localization and Firebase. The constructor
 * prepares these, Start then creates and wires a SaveData on them, and Toasts reads back what the
 * bridge was asked to show. Disposing the rig disposes the host.
 */
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.UI;

namespace ZV.Game.Tests.PlayerData;

/// <summary>One game start: a world on a data folder and a save data wired with recording services.</summary>
public sealed class SaveRig : IDisposable
{
    public const string DiskFullText = "No space left for your progress";

    public SaveRig(string dataDir, bool sealedFile)
    {
        Host = new ZV.Platform.Hosting.HeadlessHost(dataDir, logToConsole: false, developmentBuild: !sealedFile);
        (Bridge, BridgeCalls) = Recorder.Make<INativeBridge>();
        (Localization, var loc) = Recorder.Make<ILocalizationManager>();
        // Only the disk-full key gets a real text. Other keys come back with a question mark in
        // front, so a wrong key shows up in a failed comparison.
        loc.Answers["GetText"] = a => (string)a[0]! == SaveData.DiskFullKey ? DiskFullText : "?" + a[0];
        (Firebase, FirebaseCalls) = Recorder.Make<IFirebaseManager>();
        Config = ConfigRecorder.Make();
        Session = Host.Add<Session>("Session");
    }

    public ZV.Platform.Hosting.HeadlessHost Host { get; }
    public INativeBridge Bridge { get; }
    public Recorder BridgeCalls { get; }
    public ILocalizationManager Localization { get; }
    public IFirebaseManager Firebase { get; }
    public Recorder FirebaseCalls { get; }
    public IGameConfig Config { get; }
    public Session Session { get; }
    public World World => Host.World;
    public string FilePath => Path.Combine(Host.DataPath, SaveData.FileName);

    /// <summary>Creates the save data the way the container does: base services first, then its own.</summary>
    public SaveData Start(DateTime? now = null)
    {
        var save = new SaveData();
        // The clock is replaced before Construct, so that time read while wiring is already the
        // fixed one.
        if (now != null) save.UtcNow = () => now.Value;
        ((BaseObject)save).Construct(save, Session, Localization, Bridge, Config, null!, null!, null!);
        save.Construct(Firebase);
        return save;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes toasts shown since the last look.
    /// </summary>
    public IEnumerable<string> Toasts => BridgeCalls.Calls.Where(c => c.Name == "ShowToast").Select(c => (string)c.Args[0]!);

    public void Dispose() => Host.Dispose();
}
