namespace CorvanaCore;

/// <summary>Operations on the host window shared by the facades and the native bridge.</summary>
public static class AndroidUtils
{
    // The last toast and the window it went to, as the platform's toast keeps them.
    private static string? toastString;
    private static HostActivity? context;

    public static string? LastToastString => toastString;

    /// <summary>The current world's host window, read anew on every call.</summary>
    public static HostActivity GetAndroidActivity() => FacadeHost.Of(Engine.Current).Activity;

    public static void ShowToast(string toastString)
    {
        var act = GetAndroidActivity();
        AndroidUtils.toastString = toastString;
        context = act;
        act.RunOnUiThread(() => act.Toasts.Enqueue(toastString));
    }

    public static bool CheckPackageAppIsPresent(string package)
    {
        foreach (var p in GetAndroidActivity().InstalledPackages)
            if (string.Equals(p, package, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A copy of the pairs in the map's order (the library's own map type).</summary>
    public static Dictionary<string, string> GetJavaHashmap(IDictionary<string, string> parameters)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in parameters) map[kv.Key] = kv.Value;
        return map;
    }
}
