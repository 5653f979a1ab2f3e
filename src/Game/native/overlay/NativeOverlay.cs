using ZV.Platform.UI;

namespace ZV.Game.Native.Overlay;

/// <summary>
/// The canvas above every screen that shows what the service library shows: toasts, the file browser and the
/// games-service lists. Lives for the whole run.
/// </summary>
public sealed class NativeOverlay : Component
{
    public const int SortingOrder = 30000;
    public const string ObjectName = "NativeOverlay";

    public Canvas Canvas { get; private set; } = null!;
    public ToastView Toasts { get; private set; } = null!;
    public FileBrowserView FileBrowser { get; private set; } = null!;
    public ListOverlayView Lists { get; private set; } = null!;

    /// <summary>The overlay of a world, made on first use.</summary>
    public static NativeOverlay Of(World world)
    {
        var existing = world.Services.Get<NativeOverlay>();
        if (existing.Exists()) return existing!;
        var go = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(go);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 1f;
        var overlay = go.AddComponent<NativeOverlay>();
        overlay.Canvas = canvas;
        overlay.Toasts = ToastView.Build(go, CorvanaCore.FacadeHost.Of(world).Activity.Toasts);
        overlay.FileBrowser = FileBrowserView.Build(go);
        overlay.Lists = ListOverlayView.Build(go);
        world.Services.Set(overlay);
        return overlay;
    }
}
