using ZV.Game.Native;
using ZV.Game.UI;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Framework;

/// <summary>The whole program in a headless world: start, drive screens by button name, read the state.</summary>
internal sealed class AppRig : IDisposable
{
    public AppRig(string? dataDir = null, GameAppOptions? options = null, bool accepted = false)
    {
        Host = new HeadlessHost(dataDir);
        SystemPortsSetup.InstallHeadless(Host.World);
        if (accepted)
        {
            Host.World.Settings.SetInt(GdprController.AcceptedKey, 1);
            Host.World.Settings.Save();
        }
        App = GameApplication.Start(Host.World, Host.Containers, options ?? new GameAppOptions { ConsentServiceUrl = "" });
    }

    public HeadlessHost Host { get; }
    public GameApplication App { get; }
    public World World => Host.World;
    public CustomSceneManager Scenes => App.SceneManager;
    public T Resolve<T>() where T : class => App.Services.Resolve<T>();

    public bool IsUp(string scene) =>
        World.Scenes.GetSceneByName(scene) is { IsLoaded: true } && Scenes.CurrentScreen == scene && !Scenes.IsLoading;

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of wall-clock time passed; frames run
    /// back to back, with a short pause now and then for work that finishes on other threads (file reads).
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Host.Frame();
            if (++n % 30 == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the screen is up (and a frame more, so its objects started).</summary>
    public void WaitFor(string scene, double seconds = 30)
    {
        Assert.True(Pump(() => IsUp(scene), seconds), $"{scene} did not come up; current '{Scenes.CurrentScreen}', loaded: {string.Join(", ", World.Scenes.LoadedScenes.Select(s => s.Name))}");
        Host.Frame();
    }

    /// <summary>From a fresh start to the menu: consent (accepted or asked and accepted), the start-up ad closed.</summary>
    public AppRig ToMenu()
    {
        Pump(() => Find("AcceptAndPlay") != null || World.Scenes.GetSceneByName("LoadingFirstTime") != null, 10);
        Find("AcceptAndPlay")?.Click();
        Pump(() => IsUp("Menu") || Find("CloseButton") != null, 30);
        if (!IsUp("Menu"))
        {
            // The desktop ad network shows its start-up ad; it may close after its countdown.
            Host.RunUntil(() => Find("CloseButton") is { } b && b.IsInteractable() && b.GameObject.ActiveInHierarchy, 30);
            Find("CloseButton")?.Click();
        }
        WaitFor("Menu");
        return this;
    }

    public Button? Find(string name) =>
        World.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.IsActiveAndEnabled && b.IsInteractable());

    public void Click(string name)
    {
        var b = Find(name);
        if (b != null) { b.Click(); return; }
        var t = World.FindObjectsOfType<ButtonToggle>().FirstOrDefault(x => x.GameObject.Name == name && x.IsActiveAndEnabled);
        Assert.True(t != null, "no active button " + name);
        t!.OnClick();
    }

    public IEnumerable<string> Texts() =>
        World.FindObjectsOfType<TextGraphic>().Where(t => t.IsActiveAndEnabled).Select(t => t.Text);

    public void Dispose() => Host.Dispose();
}
