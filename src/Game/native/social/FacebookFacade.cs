/*
 * Opens the game's social pages and shares links, through an Android variant and a desktop variant
 * of one interface. The Android variant starts the library in its constructor and sends shares to
 * it, while the desktop variant only logs shares. In both, page visits go through the native
 * bridge as addresses taken from FacebookIds, which reads them from the build settings.
 */
namespace CorvanaCore;

/// <summary>Callbacks of the social network library (none).</summary>
public sealed class FacebookFacadeEvents() : FacadeProxy(Interface)
{
    /// <summary>
    /// Java interface name that the proxy is created for; it has to match the library's own name
    /// exactly.
    /// </summary>
    public const string Interface = FacadeHost.Prefix + "facebook.FacebookCallback";
}

public interface IFacebookFacade
{
    FacebookFacadeEvents Events { get; set; }
    void ShareGamePageLink();
    void ShareLink(string url);
    void OpenPageToLike();
    void FollowInstagram();
}

public static class FacebookFacade
{
    public const string LibraryClass = FacadeHost.Prefix + "facebook.FacebookFacade";
    public const string AppPackage = "com.facebook.katana";

    /// <summary>
    /// Creating the facade already calls the library's Init, so the Android activity has to be
    /// available by then.
    /// </summary>
    public static IFacebookFacade Create() => new FacebookAndroidFacade();

    public sealed class FacebookAndroidFacade : BaseFacade, IFacebookFacade
    {
        public FacebookAndroidFacade() : base(LibraryClass)
        {
            // Created before the Init call, which passes it on. Assigning Events later does not
            // hand the new object to the library.
            Events = new FacebookFacadeEvents();
            CallMethodOnFacade("Init", AndroidUtils.GetAndroidActivity(), Events);
        }

        public FacebookFacadeEvents Events { get; set; }
        public void ShareGamePageLink() => CallMethodOnFacade("ShareFacebookLink", FacebookIds.GameUrlToShare);
        public void ShareLink(string url) => CallMethodOnFacade("ShareFacebookLink", url);

        public void OpenPageToLike() => NativeBridgeFactory.BaseNativeBridge.OpenAddress(
            AndroidUtils.CheckPackageAppIsPresent(AppPackage) ? FacebookIds.PageUrlFacebookProtocol : FacebookIds.PageUrl);

        public void FollowInstagram() => NativeBridgeFactory.BaseNativeBridge.OpenAddress(FacebookIds.InstagramURL);
    }

    public sealed class FacebookEditorFacade : IFacebookFacade
    {
        public FacebookEditorFacade() { Events = new FacebookFacadeEvents(); }

        public FacebookFacadeEvents Events { get; set; }
        public void ShareGamePageLink() => Engine.Current.Log.Info("ShareGamePageLink");
        public void ShareLink(string url) => Engine.Current.Log.Info("ShareLink " + url);
        /// <summary>
        /// Opens the web address directly, with no package check as on Android.
        /// </summary>
        public void OpenPageToLike() => NativeBridgeFactory.BaseNativeBridge.OpenAddress(FacebookIds.PageUrl);
        public void FollowInstagram() => NativeBridgeFactory.BaseNativeBridge.OpenAddress(FacebookIds.InstagramURL);
    }
}

/// <summary>Ids and addresses of the game's social accounts, settings of the build ("FB_" + name overrides each).</summary>
public static class FacebookIds
{
    public const string ComponentId = "Facebook";
    public const bool Enable = true;

    /// <summary>
    /// Has no fallback argument, unlike the page addresses below, each of which names the value to
    /// use when the setting is absent.
    /// </summary>
    public static string AppId => BuildSettings.Get("FB_AppId");
    /// <summary>A secret of the build: set it in the build or the environment, never in the code.</summary>
    public static string ClientToken => BuildSettings.Get("FB_ClientToken");
    public static string PageUrl => BuildSettings.Get("FB_PageUrl", "https://www.facebook.com/zarvexstage");
    public static string PageUrlFacebookProtocol => BuildSettings.Get("FB_PageUrlFacebookProtocol", "fb://page/100000000000000");
    public static string GameUrlToShare => BuildSettings.Get("FB_GameUrlToShare", "https://pelbrook.example/zarvexstage");
    public static string InstagramURL => BuildSettings.Get("FB_InstagramURL", "https://www.instagram.com/zarvexstage");
}

/// <summary>The social network's settings record; nothing in the game reads it.</summary>
public class FacebookConfigData : ZV.Game.Gameplay.ComponentConfigData
{
    /// <summary>
    /// Separate from FacebookIds, which takes its values from the build settings; editing these
    /// fields does not change the addresses opened.
    /// </summary>
    public string AppId = "", ClientToken = "", PageUrl = "", PageUrlFacebookProtocol = "", GameUrlToShare = "", InstagramURL = "";
}
