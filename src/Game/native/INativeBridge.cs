namespace ZV.Game.Native;

/// <summary>Phone operations outside any service. Grows with the native-services work.</summary>
public interface INativeBridge
{
    /// <summary>Shows a short on-screen message.</summary>
    void ShowToast(string message);

    /// <summary>Vibrates for the given milliseconds at the given amplitude (does nothing when the player turned vibration off).</summary>
    void Vibrate(long milliseconds, int amplitude);

    /// <summary>
    /// Copies an own song (content URI or file:// address) into the persistent data folder and returns the copy's
    /// path. Without a phone-side library the answer is the empty string.
    /// </summary>
    string CopyMp3ToPersistentDataPath(string uri) => "";
}
