using ZV.Platform.UI;

namespace ZV.Game.Native.Overlay;

/// <summary>Shows queued toasts one after the other near the bottom of the window, each for the short duration.</summary>
public sealed class ToastView : Component
{
    private const float Fade = 0.18f;
    /// <summary>Units from the window's bottom to the toast's lower edge.</summary>
    public const float BottomOffset = 470;

    private CorvanaCore.ToastQueue _queue = null!;
    private Image _panel = null!;
    private Text _text = null!;
    private CanvasGroup _group = null!;
    private float _shownFor;

    /// <summary>The toast on screen, or null.</summary>
    public string? Current { get; private set; }

    public static ToastView Build(GameObject canvas, CorvanaCore.ToastQueue queue)
    {
        var go = canvas.CreateChild("Toast");
        var rt = go.AddComponent<RectTransform>();
        // Above the bottom row of main actions (Play, Add and Search), which a toast must not hide.
        rt.Place(new Vector2(0.5f, 0), new Vector2(0, BottomOffset), new Vector2(900, 150), new Vector2(0.5f, 0));
        var view = go.AddComponent<ToastView>();
        view._queue = queue;
        view._group = go.AddComponent<CanvasGroup>();
        view._group.BlocksRaycasts = false;
        view._panel = OverlayKit.Panel(go, "Panel", new Color(0.07f, 0.07f, 0.10f, 0.92f));
        view._panel.RaycastTarget = false;
        OverlayKit.Rect(view._panel.GameObject).Stretch();
        view._text = OverlayKit.Label(view._panel.GameObject, "Text", "", 40, OverlayKit.TextColor, TextAnchor.MiddleCenter);
        view._text.WordWrap = true;
        var trt = OverlayKit.Rect(view._text.GameObject).Stretch();
        trt.SizeDelta = new Vector2(-70, -30);
        view._panel.GameObject.SetActive(false);
        return view;
    }

    protected override void Update()
    {
        if (Current == null)
        {
            if (!_queue.TryDequeue(out var next)) return;
            Current = next;
            _shownFor = 0;
            _text.Text = OverlayKit.Shorten(next, 160);
            var canvas = GameObject.GetComponentInParent<Canvas>();
            // Keeps 80 units free across the canvas, up to 900 wide: a canvas of 800 gives 720,
            // one of 1080 gives 900.
            float width = MathF.Min(900, (canvas?.RootRect.Width ?? 1080) - 80);
            var rt = OverlayKit.Rect(GameObject);
            rt.SizeDelta = new Vector2(width, next.Length > 40 ? 190 : 130);
            _panel.GameObject.SetActive(true);
        }
        _shownFor += Clock.UnscaledDeltaTime;
        float d = CorvanaCore.ToastQueue.ShortDuration;
        // The smaller of the two ramps wins: 0.09 s after the start or before the end, alpha is
        // 0.5. The clamp holds it at 1 in between.
        _group.Alpha = Math.Clamp(MathF.Min(_shownFor / Fade, (d - _shownFor) / Fade), 0f, 1f);
        if (_shownFor >= d)
        {
            Current = null;
            // Hides the panel child, not this object, whose Update must go on polling the queue.
            _panel.GameObject.SetActive(false);
        }
    }
}
