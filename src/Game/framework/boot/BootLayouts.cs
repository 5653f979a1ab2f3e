/*
 * Builds the start scene and the loading scenes in code. Each builder first gives the scene its
 * container context with the matching installer, then makes the canvas, and last adds the
 * controller object and hands it the view or popup it drives. The three loading scenes share View,
 * which wires a LoadingViewController to its bar and texts; they differ in installer, controller
 * and sorting order.
 */
using ZV.Platform.UI;

namespace ZV.Game.Framework;

/// <summary>The start scene and the three loading screens.</summary>
public static class BootLayouts
{
    public static void Splash(Scene scene, UiKit ui, GameAppOptions options)
    {
        SceneWiring.Context<SplashInstaller>(scene);
        var column = ui.Screen(scene, "SplashCanvas");
        ui.Logo(column.Transform, UiKit.Top, new Vector2(0, -360), 900);

        var gdprGo = UiKit.Child(column.Transform, "Gdpr");
        gdprGo.GetComponent<RectTransform>()!.Stretch();
        var gdpr = gdprGo.AddComponent<GdprController>();
        // The address in the options wins; the build setting is read only when that one is null.
        gdpr.m_urlGoogleService = options.ConsentServiceUrl ?? BuildSettings.Get(GdprController.ServiceUrlSetting);
        ConsentPopupLayout.Build(ui, gdprGo.GetComponent<RectTransform>()!, gdpr);
        // Hidden at first: SplashController shows it after its own short delay.
        gdprGo.SetActive(false);

        var ctl = scene.CreateObject("SplashController").AddComponent<SplashController>();
        ctl.m_gdprPopup = gdpr;
    }

    public static void LoadingFirstTime(Scene scene, UiKit ui)
    {
        SceneWiring.Context<LoadingFirstTimeInstaller>(scene);
        var view = View(scene, ui, "LoadingFirstTimeCanvas", logo: true);
        scene.CreateObject("LoadingFirstTimeController").AddComponent<LoadingFirstTimeController>().m_loadingComponent = view;
    }

    public static void Loading(Scene scene, UiKit ui)
    {
        SceneWiring.Context<LoadingInstaller>(scene);
        // Above the screen it replaces while both are up.
        var view = View(scene, ui, "LoadingCanvas", logo: true, sortingOrder: 50);
        scene.CreateObject("LoadingController").AddComponent<LoadingController>().m_loadingComponent = view;
    }

    public static void LoadingITT(Scene scene, UiKit ui)
    {
        SceneWiring.Context<LoadingITTInstaller>(scene);
        // Uses the same order, 50, as the normal loading screen, so it also draws above screens
        // left at the default 0.
        var view = View(scene, ui, "LoadingITTCanvas", logo: true, sortingOrder: 50);
        scene.CreateObject("LoadingITTController").AddComponent<LoadingITTController>().m_loadingComponent = view;
    }

    /// <summary>The shared loading view: logo, message, bar, version and build texts.</summary>
    public static LoadingViewController View(Scene scene, UiKit ui, string name, bool logo, int sortingOrder = 0)
    {
        var column = ui.Screen(scene, name, sortingOrder);
        if (logo) ui.Logo(column.Transform, UiKit.Top, new Vector2(0, -560), 920);
        var view = column.GameObject.AddComponent<LoadingViewController>();

        // Starts empty; the controllers fill it through SetMessageText.
        var msg = ui.Label(column.Transform, "Message", "", 56, literal: true);
        UiKit.Place(msg.GameObject, UiKit.Bottom, new Vector2(0, 520), new Vector2(900, 120));
        view.m_txtMessage = msg;

        var fill = ui.Bar(column.Transform, "LoadingBar", UiKit.Bottom, new Vector2(0, 420), new Vector2(820, 48));
        // ui.Bar returns the fill image, so the bar component goes on the fill's parent object,
        // which must exist.
        var bar = fill.Transform.Parent!.GameObject.AddComponent<LoadingBarController>();
        bar.m_fill = fill;
        view.m_slider = bar;

        // Version and build texts mirror each other in the bottom corners, 40 units in from the
        // sides. Both start empty and are filled or hidden when the view starts.
        var version = ui.Label(column.Transform, "Version", "", 30, TextAnchor.LowerLeft, color: UiArt.TextDim, literal: true);
        UiKit.Place(version.GameObject, new Vector2(0, 0), new Vector2(40, 40), new Vector2(500, 50), new Vector2(0, 0));
        view.m_txtVersion = version;
        var build = ui.Label(column.Transform, "Build", "", 30, TextAnchor.LowerRight, color: UiArt.TextDim, literal: true);
        UiKit.Place(build.GameObject, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(400, 50), new Vector2(1, 0));
        view.m_txtBuild = build;
        return view;
    }
}
