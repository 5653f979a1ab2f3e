using System.Reflection;

namespace ZV.Game.Gameplay;

/// <summary>
/// What the game scene needs of the ads service: rewarded videos for the coin buttons and the continue offer,
/// and the height of a top banner. Optional: without it no video is available (the offer counts as refused)
/// and there is no banner.
/// </summary>
public interface IGameSceneAds
{
    /// <summary>Shows a rewarded video; exactly one of the callbacks is raised, later, on the main thread.</summary>
    void ShowRewardedVideo(Action onRewarded, Action onCancelled);

    /// <summary>Banner height as a fraction of the screen height for a scene, or -1 when there is none.</summary>
    float GetBannerHeightPercent(string sceneName);
}

/// <summary>The sounds and level events of the game scene through the shared services.</summary>
public static class GameSceneSounds
{
    // The sound-effect service grows its operations with the audio work; they are looked up by name so the
    // scene plays them as soon as they exist, and stays silent until then.
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Button(ISoundFxController? sfx) => Call(sfx, "PlaySoundButton");
    public static void ButtonPlay(ISoundFxController? sfx) => Call(sfx, "PlaySoundButtonPlay");

    /// <summary>A game sound that follows the music level.</summary>
    public static void GameOneShot(ISoundFxController? sfx, AudioClip? clip)
    {
        if (clip == null) return;
        Call(sfx, "PlayGameSfxOneShot", clip);
    }

    /// <summary>A level event of the analytics manager (its level events arrive with the analytics work).</summary>
    public static void Analytics(IFirebaseManager? analytics, string eventName) => Call(analytics, eventName);

    private static void Call(object? sfx, string name, params object[] args)
    {
        if (sfx == null) return;
        var key = (sfx.GetType(), name);
        MethodInfo? m;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out m))
            {
                m = sfx.GetType().GetMethod(name, args.Select(a => a.GetType()).ToArray());
                Cache[key] = m;
            }
        }
        m?.Invoke(sfx, args);
    }
}
