namespace ZV.Game.Native;

/// <summary>Phone operations that belong to no outside service. Made by <see cref="CorvanaCore.NativeBridgeFactory"/>.</summary>
public interface INativeBridge
{
    /// <summary>Quits the application.</summary>
    void onExit();

    /// <summary>Opens the store page where the player rates the game.</summary>
    void OpenStoreToRate();

    void OpenMoreGames();

    /// <summary>Opens the mail program with a feedback message holding <paramref name="body"/>.</summary>
    void OpenEmailAppToSendEmail(string body);

    /// <summary>Vibrates; false when vibration is off or the machine cannot vibrate (which switches it off).</summary>
    bool Vibrate(long millis, int amplitude);

    bool IsPopupRateEnable();

    bool IsValidMp3(string path);

    /// <summary>Paths of the MP3 files on the machine; empty without the storage permission.</summary>
    string[] GetMp3Files();

    /// <summary>
    /// The same search off the main loop: <paramref name="onDone"/> runs once on the main loop with the paths
    /// (empty without the storage permission), while frames go on.
    /// </summary>
    void GetMp3FilesAsync(Action<string[]> onDone);

    /// <summary>Copies an own song (path or file:// address) into the persistent data folder; the copy's path, or "" on failure.</summary>
    string CopyMp3ToPersistentDataPath(string uri);

    string GetMusicDirectoryPath();

    /// <summary>Lets the player pick one MP3 file; on a pick calls back once with "path;title;duration;genre".</summary>
    void ShowFileDialog(Action<string> onFileSelected);

    /// <summary>True at once when the storage permission is held; else asks for it and answers through one of the callbacks.</summary>
    bool RequestReadPermission(Action<string>? onGranted, Action<string>? onRejected, Action<string>? onRejectedDontAskAgain);

    bool HasReadPermission();

    /// <summary>Shows a short on-screen message.</summary>
    void ShowToast(string toastString);

    bool CheckPackageAppIsPresent(string package);

    /// <summary>Free space in megabytes (internal: the data folder's drive), -1 when unknown.</summary>
    int GetFreeDiskSpace(bool external);

    /// <summary>Probes the internet from a task on <paramref name="runner"/>; calls back once on the main loop.</summary>
    void IsInternetRecheable(Component runner, Action<bool> action);
}
