/*
 * Holds the names by which scenes, banner screens, collision layers and stored settings are looked
 * up. StoreURL and PrivacyPolicy are not fixed: each read asks BuildSettings, where a non-empty
 * environment variable such as ZV_StoreURL wins over the assembly metadata, and the result is an
 * empty string when neither has a value. LayerMask is a plain set of layer names, and the Layer
 * fields are its ready-made instances.
 */
namespace ZV.Game.Framework;

/// <summary>Scene names, banner screen lists, layer masks and stored-settings keys.</summary>
public static class Consts
{
    public static class Scenes
    {
        public const string SplashInner = "SplashInner";
        public const string MainMenu = "Menu";
        public const string Settings = "Settings";
        public const string ModeSelection = "ModeSelection";
        public const string ClassicMusicSelection = "ClassicMusicSelection";
        public const string GameScene = "GameScene";
        public const string GameOver = "GameOver";
        public const string LevelWon = "LevelWon";
        public const string Loading = "Loading";
        public const string FrameworkScene = "FrameworkScene";
        public const string LoadingFirstTime = "LoadingFirstTime";
        public const string Store = "Store";
        public const string SocialPopup = "SocialPopup";
        public const string LoadingITT = "LoadingITT";
        public const string PlayerOptions = "PlayerOptions";
    }

    /// <summary>The application's page in the app store, where the player is sent to rate.</summary>
    public static string StoreURL => BuildSettings.Get("StoreURL");

    /// <summary>The privacy policy, opened from the settings screen and the consent popup.</summary>
    public static string PrivacyPolicy => BuildSettings.Get("PrivacyPolicy");

    /// <summary>
    /// Written as literals, not through Scenes, so a renamed scene must be changed here too; "Menu"
    /// is the value of Scenes.MainMenu. The loading screens are in neither banner list.
    /// </summary>
    public static readonly string[] ScreensToShowBannerBottom =
        { "ModeSelection", "ClassicMusicSelection", "Settings", "GameOver", "LevelWon", "Menu", "Store" };

    public static readonly string[] ScreensToShowBannerTop = { "GameScene" };

    // Layer masks by collision layer name.
    public static readonly LayerMask LayerNotesToProcess = new("Notes", "NoteLargeIndicator", "NoteConnector", "EndLargeNoteIndicator");
    /// <summary>
    /// Narrower than LayerNotesToProcess: connectors and the end indicators of large notes are left
    /// out.
    /// </summary>
    public static readonly LayerMask LayerNotes = new("Notes", "NoteLargeIndicator");
    public static readonly LayerMask LayerLargesConnectors = new("NoteLargeIndicator", "NoteConnector");
    public static readonly LayerMask LayerEndLargeIndicator = new("EndLargeNoteIndicator");
    public static readonly LayerMask LayerConnector = new("NoteConnector");
    public static readonly LayerMask LayerMissTriggerEnter = new("NoteMissTrigger");
    public static readonly LayerMask LayerTouch = new("Pressdown");
    public static readonly LayerMask LayerDestroyTriggerEnter = new("NoteDestroyTrigger");

    /// <summary>
    /// Settings are stored under these exact strings; after a change, values saved under the old
    /// key would no longer be found.
    /// </summary>
    public const string removeAd = "is_remove_ad";
    public const string productIapPurchased = "product_iap_purchased";
}

/// <summary>A set of collision-layer names.</summary>
public sealed class LayerMask(params string[] layers)
{
    public IReadOnlyList<string> Layers { get; } = layers;
    /// <summary>
    /// Names match exactly, case included; a layer outside the set gives false, as does any layer
    /// when the set is empty.
    /// </summary>
    public bool Contains(string layer) => Array.IndexOf(layers, layer) >= 0;
    public bool Contains(GameObject go) => Contains(go.Layer);
}
