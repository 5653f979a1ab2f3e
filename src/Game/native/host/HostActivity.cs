namespace CorvanaCore;

/// <summary>
/// The window the library works in, passed first to every library call: its main loop (the "UI thread"),
/// the toasts shown over the screens, the storage permission, the installed apps, quitting.
/// </summary>
public sealed class HostActivity
{
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";

    private readonly Dictionary<string, PermissionAnswer> _permissions = new(StringComparer.Ordinal)
    {
        // A desktop program reads the player's folders as the player: storage is granted.
        [ReadExternalStorage] = PermissionAnswer.Granted,
    };

    internal HostActivity(World world, FacadeHost host)
    {
        World = world;
        Host = host;
    }

    public World World { get; }
    public FacadeHost Host { get; }

    /// <summary>Toasts waiting to be shown, drawn by the toast overlay.</summary>
    public ToastQueue Toasts { get; } = new();

    /// <summary>Apps the package manager lists; a desktop has none of the phone's apps.</summary>
    public List<string> InstalledPackages { get; } = new();

    /// <summary>Runs an action on the main loop at the start of the next frame.</summary>
    public void RunOnUiThread(Action action) => World.Post(action);

    public void Quit() => World.Quit();

    public bool CheckSelfPermission(string permission) =>
        _permissions.TryGetValue(permission, out var a) && a == PermissionAnswer.Granted;

    /// <summary>How a request for a permission is answered from now on (tests and a locked-down machine).</summary>
    public void SetPermission(string permission, PermissionAnswer answer) => _permissions[permission] = answer;

    /// <summary>Asks for a permission; exactly one callback runs later on the main loop with the permission's name.</summary>
    public void RequestPermission(string permission, Action<string>? granted, Action<string>? denied, Action<string>? deniedDontAskAgain)
    {
        var answer = _permissions.TryGetValue(permission, out var a) ? a : PermissionAnswer.Denied;
        World.Post(() =>
        {
            switch (answer)
            {
                case PermissionAnswer.Granted: granted?.Invoke(permission); break;
                case PermissionAnswer.DeniedDontAskAgain: deniedDontAskAgain?.Invoke(permission); break;
                default: denied?.Invoke(permission); break;
            }
        });
    }
}

public enum PermissionAnswer { Granted, Denied, DeniedDontAskAgain }

/// <summary>Short on-screen messages in the order they were asked for; one shows at a time.</summary>
public sealed class ToastQueue
{
    /// <summary>How long a toast of the short duration stays, in seconds of real time.</summary>
    public const float ShortDuration = 2f;

    private readonly Queue<string> _waiting = new();

    public int Count
    {
        get { lock (_waiting) return _waiting.Count; }
    }

    /// <summary>Raised on the main loop when a toast is queued.</summary>
    public event Action<string>? Queued;

    public void Enqueue(string text)
    {
        lock (_waiting) _waiting.Enqueue(text ?? "");
        Queued?.Invoke(text ?? "");
    }

    public bool TryDequeue(out string text)
    {
        lock (_waiting) return _waiting.TryDequeue(out text!);
    }
}
