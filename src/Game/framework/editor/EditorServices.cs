namespace ZV.Game.Framework;

// Desktop (editor) variants of the outside services: they answer at once without a phone or a network, and
// say in the log what they were asked. The native-services and advertising work replace them with the real
// services through the framework installer.

/// <summary>Ads that are always available and end at once; no interstitials between scenes.</summary>
public sealed class EditorAdsImplementation : Component, IAdsImplementation, IGameSceneAds, IInitializable
{
    public const string COMPONENT_NAME = "Ads";
    private AsyncManager? m_asyncManager;

    public bool IsLoaded { get; private set; }
    public new string Name => COMPONENT_NAME;
    public float Progress => IsLoaded ? 1 : 0;
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    public void Construct(AsyncManager asyncManager)
    {
        m_asyncManager = asyncManager;
        AddMeToTheManager(asyncManager);
    }

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    public void Initialize()
    {
        IsLoaded = true;
        OnLoaded?.Invoke(this);
    }

    private static void Log(string what) => ZV.Platform.Engine.CurrentOrNull?.Log.Info("AdsTamsquill editor: " + what);

    public float GetBannerHeightPercent(string scene) => -1;
    public void LoadAppOpenAd(Action<bool> onContinue) { Log("LoadAppOpenAd"); onContinue(true); }
    public void LoadInterstitialFirstLoading(Action<bool> onContinue) { Log("LoadInterstitialFirstLoading"); onContinue(true); }
    public void ShowAppOpenAd(Action onContinue) { Log("ShowAppOpenAd"); onContinue(); }
    public void ShowInterstitialFirstLoading(Action onContinue) { Log("ShowInterstitialFirstLoading"); onContinue(); }
    public void ShowRewardedInterstitial(Action callback, Action callBackCanceled) { Log("ShowRewardedInterstitial"); callback(); }
    public void IsRewardedInterstitialLoaded(Action<bool> callback) => callback(true);
    public void ShowRewardedVideo(Action callback, Action callBackCanceled) { Log("ShowRewardedVideo"); callback(); }
    public void IsRewardedVideoLoaded(Action<bool> callback) => callback(true);
    public bool IsRewardedInterstitialEnabled() => false;
    public void MarkRewardedInterstitialAsOffered() { }
    public IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo) => null;

    public static Template CreateTemplate() => new("AdsImplementation", go => go.AddComponent<EditorAdsImplementation>());
}

/// <summary>Remote values: the built-in defaults, loaded at once.</summary>
public sealed class EditorRemoteConfig : RemoteConfig, IAsyncComponent, IInitializable
{
    public const string COMPONENT_NAME = "RemoteConfig";
    public new string Name => COMPONENT_NAME;
    public float Progress => IsLoaded ? 1 : 0;
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    public void Construct(AsyncManager asyncManager) => AddMeToTheManager(asyncManager);

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    public void Initialize()
    {
        World.Log.Info("RemoteConfig editor: built-in defaults");
        IsLoaded = true;
        OnLoaded?.Invoke(this);
    }

    public static Template CreateTemplate() => new("RemoteConfig", go => go.AddComponent<EditorRemoteConfig>());
}

/// <summary>Analytics events written to the log.</summary>
public sealed class EditorFirebaseManager : IFirebaseManager
{
    private static void Log(string what) => ZV.Platform.Engine.CurrentOrNull?.Log.Info("Analytics editor: " + what);
    public void LogEarnCurrency(int amount) => Log("earn_virtual_currency " + amount);
    public void LogSpendCurrency(int amount) => Log("spend_virtual_currency " + amount);
    public void LogScore() => Log("post_score");
}

/// <summary>Toasts go to the log and to <see cref="LastToast"/>; there is nothing to vibrate.</summary>
public sealed class EditorNativeBridge : INativeBridge
{
    public string? LastToast { get; private set; }

    public void ShowToast(string message)
    {
        LastToast = message;
        ZV.Platform.Engine.CurrentOrNull?.Log.Info("Toast: " + message);
    }

    public void Vibrate(long milliseconds, int amplitude) => ZV.Platform.Engine.CurrentOrNull?.Log.Info($"Vibrate {milliseconds} ms (no vibrator on this machine)");
}
