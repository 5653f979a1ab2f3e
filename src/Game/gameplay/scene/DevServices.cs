namespace ZV.Game.Gameplay;

// Stand-ins for the shared services when the game scene is opened on its own (the development entry and the
// tests) before the framework scene provides the real ones.

/// <summary>Texts by key: the key itself (with the few game-scene texts spelled out).</summary>
public sealed class KeyTextLocalization : ILocalizationManager
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["MoreCoinsMessage"] = "Watch a video and get {0} coins?",
    };

    public string GetText(string key) => Texts.TryGetValue(key, out var t) ? t : key;
}

/// <summary>The editor bridge: every operation answers at once, toasts and vibrations go to the log.</summary>
public sealed class LogNativeBridge : CorvanaCore.NativeBridgeFactory.EditorNativeBridge
{
}
