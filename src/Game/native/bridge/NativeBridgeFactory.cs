/*
 * Carries out the game's phone operations, either by calling a library object by method name or,
 * in the desktop variant, by answering on the spot. On the device path a call goes from the bridge
 * through its nested Library facade to the FacadeAndroidMethods method of the same name. Quick
 * results come back as return values, while searches and file picks answer later through a
 * listener on the main loop. The shared base class opens addresses and probes the internet for
 * both variants. Construct hands over the save data that holds the vibration switch, and until it
 * has run vibration counts as on.
 */
using System.Collections;

namespace CorvanaCore;

/// <summary>Makes the native bridge. <see cref="Create"/> always gives the device variant.</summary>
public static class NativeBridgeFactory
{
    /// <summary>
    /// FacadeAndroidMethods.ClassName is defined from this constant, so the name the library goes
    /// by and the name called here change together.
    /// </summary>
    public const string LibraryClass = FacadeHost.Prefix + "FacadeAndroidMethods";

    public static INativeBridge Create() => new AndroidNativeBridge();

    /// <summary>What both variants share: the store page, the vibration switch, the rating popup and the internet probe.</summary>
    public abstract class BaseNativeBridge : INativeBridge
    {
        public const float ProbeTimeoutSeconds = 1f;

        /// <summary>
        /// Null until Construct runs, despite the declared type, so code that reads it checks for
        /// null first.
        /// </summary>
        protected ISaveData m_saveData = null!;

        public void Construct(ISaveData saveData) => m_saveData = saveData;

        /// <summary>The address the internet probe fetches (build setting "InternetProbeUrl").</summary>
        public string ProbeUrl { get; set; } = BuildSettings.Get("InternetProbeUrl");

        /// <summary>How long the probe waits for an answer, in seconds.</summary>
        public float ProbeTimeout { get; set; } = ProbeTimeoutSeconds;

        /// <summary>Where feedback mail goes (build setting "FeedbackEmail").</summary>
        public static string FeedbackAddress => BuildSettings.Get("FeedbackEmail");

        public abstract void onExit();

        public virtual void OpenStoreToRate() => OpenAddress(Consts.StoreURL);

        public virtual void OpenMoreGames() { }

        public abstract void OpenEmailAppToSendEmail(string body);

        public abstract bool Vibrate(long millis, int amplitude);

        /// <summary>Whether vibration is switched on in the player record.</summary>
        protected bool VibrationEnabled() => m_saveData?.PlayerValues.vibratorEnabled ?? true;

        public virtual bool IsPopupRateEnable() => true;
        public abstract bool IsValidMp3(string path);
        public abstract string[] GetMp3Files();
        public abstract void GetMp3FilesAsync(Action<string[]> onDone);
        public abstract string CopyMp3ToPersistentDataPath(string uri);
        public abstract string GetMusicDirectoryPath();
        public abstract void ShowFileDialog(Action<string> onFileSelected);
        public abstract bool RequestReadPermission(Action<string>? onGranted, Action<string>? onRejected, Action<string>? onRejectedDontAskAgain);
        public abstract bool HasReadPermission();
        public abstract void ShowToast(string toastString);
        public abstract bool CheckPackageAppIsPresent(string package);
        public abstract int GetFreeDiskSpace(bool external);

        /// <summary>
        /// Starts the probe as a coroutine on the runner and returns at once. Address and time-out
        /// are read here, so changing ProbeUrl or ProbeTimeout later does not affect a probe
        /// already under way.
        /// </summary>
        public void IsInternetRecheable(Component runner, Action<bool> action)
        {
            if (runner == null || runner.IsDestroyed || !runner.GameObject.ActiveInHierarchy)
            {
                // A task cannot run on a dead object; answer rather than leave the caller waiting.
                Engine.Current.Log.Error("IsInternetRecheable: the runner is not active; answering false");
                // Posted to the main loop rather than invoked here, so a caller on that loop
                // finishes its own code before the answer arrives.
                Engine.Current.Post(() => action?.Invoke(false));
                return;
            }
            runner.StartCoroutine(Probe(runner.World, ProbeUrl, ProbeTimeout, action));
        }

        /// <summary>
        /// Answers true only when a request was made and succeeded. With a blank address op stays
        /// null, nothing is fetched and the answer is false.
        /// </summary>
        private static IEnumerator Probe(World world, string url, float timeout, Action<bool> action)
        {
            WebOperation? op = null;
            if (string.IsNullOrWhiteSpace(url)) world.Log.Error("Internet probe: no InternetProbeUrl set");
            else op = world.Web.Get(url, timeout);
            // Success means something only once the operation has finished, so the coroutine waits
            // here before reading it.
            if (op != null) yield return op;
            action?.Invoke(op != null && op.Success);
        }

        /// <summary>Hands an address to the system; refused or failed opens are logged as errors.</summary>
        public static bool OpenAddress(string address)
        {
            // Each way out reports the address and its outcome to Links and returns that same
            // outcome. The method is static so that FacadeAndroidMethods.sendComment can open its
            // mailto: address without holding a bridge.
            var world = Engine.Current;
            var opener = world.Services.Get<ZV.Platform.SystemPorts.IUrlOpener>();
            if (opener == null)
            {
                world.Log.Error("Open address: no opener in this run: " + address);
                ZV.Game.Framework.Links.Report(world, address, false);
                return false;
            }
            if (opener.Open(address, out var error))
            {
                ZV.Game.Framework.Links.Report(world, address, true);
                return true;
            }
            world.Log.Error("Open address refused: " + address + " (" + error + ")");
            ZV.Game.Framework.Links.Report(world, address, false);
            return false;
        }
    }

    /// <summary>The device variant: every phone operation goes to the library class "FacadeAndroidMethods".</summary>
    public sealed class AndroidNativeBridge : BaseNativeBridge
    {
        private readonly Library m_library = new();
        private string? m_toastString;
        private HostActivity? m_context;

        public string? LastToastString => m_toastString;

        public override void onExit() => AndroidUtils.GetAndroidActivity().Quit();

        /// <summary>
        /// The arguments follow the parameter order of sendComment: activity, chooser title,
        /// address, subject, body. That method logs an error and opens nothing when the address is
        /// blank or has no @.
        /// </summary>
        public override void OpenEmailAppToSendEmail(string body) =>
            m_library.Call("sendComment", AndroidUtils.GetAndroidActivity(), "Send your feedback", FeedbackAddress, "Feedback from game", body ?? "");

        /// <summary>
        /// The library answers -1 when there is no vibrator. The first such answer switches
        /// vibration off in the player record and saves it, so later calls stop at the first check
        /// without reaching the library.
        /// </summary>
        public override bool Vibrate(long millis, int amplitude)
        {
            if (!VibrationEnabled()) return false;
            long r = m_library.Call<long>("vibrate", AndroidUtils.GetAndroidActivity(), millis, amplitude);
            if (r != -1) return true;
            // Without save data there is no switch to store, so the next call asks the library
            // again.
            if (m_saveData != null)
            {
                m_saveData.PlayerValues.vibratorEnabled = false;
                m_saveData.Save();
            }
            return false;
        }

        /// <summary>
        /// A library call that fails yields null for text, which becomes "" here.
        /// </summary>
        public override string GetMusicDirectoryPath() => m_library.Call<string>("getMusicDirectoryPath") ?? "";

        public override bool IsValidMp3(string path) => m_library.Call<bool>("isValidMp3", path ?? "");

        /// <summary>
        /// Searches on the calling thread and returns when done. The library runs one search at a
        /// time, so this also waits for a background search already running. "/a.mp3;/b.mp3"
        /// becomes two paths.
        /// </summary>
        public override string[] GetMp3Files()
        {
            if (!HasReadPermission()) return Array.Empty<string>();
            var joined = m_library.Call<string>("getMp3Files", AndroidUtils.GetAndroidActivity());
            // No files come back as an empty text: that is no path, not one empty path.
            return string.IsNullOrEmpty(joined) ? Array.Empty<string>() : joined.Split(';');
        }

        public override void GetMp3FilesAsync(Action<string[]> onDone)
        {
            if (!HasReadPermission())
            {
                // Posted so that onDone runs after this method returns, as it does when a search
                // is made.
                Engine.Current.Post(() => onDone?.Invoke(Array.Empty<string>()));
                return;
            }
            // The library searches on a worker thread and sends the joined paths to the listener's
            // onComplete on the main loop. A failed search sends "", which becomes an empty array.
            m_library.Call("getMp3FilesAsync", AndroidUtils.GetAndroidActivity(),
                new Mp3FilesListener(joined => onDone?.Invoke(string.IsNullOrEmpty(joined) ? Array.Empty<string>() : joined.Split(';'))));
        }

        /// <summary>
        /// The copy is made on the calling thread and is complete when its path comes back. A song
        /// already in the data folder's song folder is not copied again; its own path is returned.
        /// </summary>
        public override string CopyMp3ToPersistentDataPath(string uri) =>
            m_library.Call<string>("copyMp3ToPersistentDataPath", AndroidUtils.GetAndroidActivity(), uri ?? "") ?? "";

        public override void ShowFileDialog(Action<string> onFileSelected) =>
            m_library.Call("showFileDialog", AndroidUtils.GetAndroidActivity(), new FileSelectedListener(onFileSelected));

        public override bool HasReadPermission() => AndroidUtils.GetAndroidActivity().CheckSelfPermission(HostActivity.ReadExternalStorage);

        /// <summary>
        /// On true no callback runs, so the caller must go on by itself. On false the answer comes
        /// later on the main loop.
        /// </summary>
        public override bool RequestReadPermission(Action<string>? onGranted, Action<string>? onRejected, Action<string>? onRejectedDontAskAgain)
        {
            if (HasReadPermission()) return true;
            AndroidUtils.GetAndroidActivity().RequestPermission(HostActivity.ReadExternalStorage, onGranted, onRejected, onRejectedDontAskAgain);
            return false;
        }

        public override void ShowToast(string toastString)
        {
            m_toastString = toastString;
            m_context = AndroidUtils.GetAndroidActivity();
            AndroidUtils.ShowToast(toastString);
        }

        public override bool CheckPackageAppIsPresent(string package) => AndroidUtils.CheckPackageAppIsPresent(package);

        /// <summary>
        /// Whole megabytes, rounded down: 1,572,864 free bytes give 1. The library caps the figure
        /// at int.MaxValue.
        /// </summary>
        public override int GetFreeDiskSpace(bool external) => m_library.Call<int>("getFreeDiskSpace", external);

        /// <summary>
        /// Gives the bridge access to the facade's call methods. Library methods are found by name
        /// and argument count, so a changed signature in FacadeAndroidMethods must be matched at
        /// the call here; the compiler does not check it.
        /// </summary>
        private sealed class Library() : BaseFacade(LibraryClass)
        {
            public void Call(string method, params object?[] args) => CallMethodOnFacade(method, args);
            public T Call<T>(string method, params object?[] args) => CallMethodOnFacade<T>(method, args);
        }
    }

    /// <summary>The desktop variant: answers at once without the library, mostly by logging.</summary>
    public class EditorNativeBridge : BaseNativeBridge
    {
        /// <summary>
        /// Counts folder levels with the start folder as the first: samples, its subfolders and
        /// their subfolders are read, anything deeper is not.
        /// </summary>
        public const int SearchDepth = 3;

        public override void onExit() => Engine.Current.Quit();

        public override void OpenEmailAppToSendEmail(string body) => Engine.Current.Log.Info("OpenEmailAppToSendEmail body: " + body);

        public override bool Vibrate(long millis, int amplitude)
        {
            Engine.Current.Log.Info(VibrationEnabled() ? "Vibration enable True" : "Vibration enable False");
            return true;
        }

        public override string GetMusicDirectoryPath() => "";

        public override string CopyMp3ToPersistentDataPath(string uri) => "";

        public override void ShowFileDialog(Action<string> onFileSelected) { }

        /// <summary>
        /// Looks only at the text of the path, in any letter case, and never touches the disk.
        /// </summary>
        public override bool IsValidMp3(string path) => path != null && path.ToLowerInvariant().Contains("mp3");

        public override string[] GetMp3Files()
        {
            var world = Engine.Current;
            world.Log.Info(world.Data.Path);
            var found = new List<string>();
            // Ordinal comparison keeps two paths that differ only in letter case as separate
            // files.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            Collect(world.Data.Path + "/samples/", 0, found, seen);
            return found.ToArray();
        }

        /// <summary>
        /// The search itself runs here, before the method returns; only the answer is posted.
        /// </summary>
        public override void GetMp3FilesAsync(Action<string[]> onDone)
        {
            var files = GetMp3Files();
            Engine.Current.Post(() => onDone?.Invoke(files));
        }

        /// <summary>
        /// Adds a folder's own files to found first, then descends into its subfolders with the
        /// same two collections.
        /// </summary>
        private void Collect(string folder, int depth, List<string> found, HashSet<string> seen)
        {
            // The depth limit also ends the walk when a folder link points back to one of its
            // parents.
            if (depth >= SearchDepth) return;
            var lower = folder.ToLowerInvariant();
            if (lower.Contains("whatsapp") || lower.Contains("dcim") || !Directory.Exists(folder)) return;
            try
            {
                // Enumeration can throw partway through, so the loops sit inside the try. Files
                // found before that are kept, and since each nested call catches its own errors,
                // an unreadable subfolder costs only its own branch.
                foreach (var f in Directory.EnumerateFiles(folder, "*.mp3"))
                    if (IsValidMp3(f) && seen.Add(f)) found.Add(f);
                foreach (var d in Directory.EnumerateDirectories(folder)) Collect(d, depth + 1, found, seen);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public override bool RequestReadPermission(Action<string>? onGranted, Action<string>? onRejected, Action<string>? onRejectedDontAskAgain) => true;
        public override bool HasReadPermission() => true;
        public override bool CheckPackageAppIsPresent(string package) => true;
        /// <summary>
        /// The largest value, so a caller's check for enough space passes.
        /// </summary>
        public override int GetFreeDiskSpace(bool external) => int.MaxValue;
        public override void ShowToast(string toastString) => Engine.Current.Log.Info("Toast msg: " + toastString);
    }
}
