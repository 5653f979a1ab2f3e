/*
 * Keeps up to two banner bands, one at each horizontal edge of the window, on a canvas of its own
 * that is built by the first Show. Each edge remembers the id of the banner holding it, and Apply
 * turns those two ids into active or inactive objects, so Show and Hide both end by calling it.
 * LateUpdate resizes the bands while the canvas is active, so they keep their share of a changing
 * height.
 */
using ZV.Platform.UI;

namespace ZV.Game.Native.Library.Ads;

/// <summary>Network banners on the desktop: a band across the top or the bottom of the window with a house banner.</summary>
public sealed class AdBannerBands : Component
{
    public const int SortingOrder = 29000;
    /// <summary>Share of the window height a banner takes (a phone banner is about this tall in portrait).</summary>
    public const float HeightShare = 0.06f;

    /// <summary>
    /// Null until the first Show; Apply and LateUpdate return early on that, since the bands do not
    /// exist yet.
    /// </summary>
    private GameObject? _root;
    private RectTransform _top = null!, _bottom = null!;
    /// <summary>
    /// Null means the edge is free. A second Show on an edge replaces its id, so hiding the earlier
    /// id then leaves the band up.
    /// </summary>
    private string? _topId, _bottomId;
    private readonly List<Image> _pictures = new();

    public HouseAdContent Content { get; set; } = new();
    public bool TopVisible => _topId != null;
    public bool BottomVisible => _bottomId != null;

    /// <summary>
    /// Rounded to whole pixels and at least 1: a height of 1080 gives 64.8, so 65, while 0 or less
    /// gives 1.
    /// </summary>
    public static int BannerPixelHeight(int screenHeight) => Math.Max(1, (int)MathF.Round(Math.Max(0, screenHeight) * HeightShare));

    public void Show(string id, bool top)
    {
        Build();
        // The picture in the language of the moment (it may have changed since the bands were built).
        var picture = ZV.Game.Ads.HouseBannerArt.For(World) ?? Content.BannerPicture;
        foreach (var img in _pictures) if (picture != null) img.Sprite = picture;
        if (top) _topId = id; else _bottomId = id;
        World.Log.Info("Banner shown: " + id + (top ? " (top)" : " (bottom)"));
        Apply();
    }

    public void Hide(string id)
    {
        if (_topId == id) _topId = null;
        if (_bottomId == id) _bottomId = null;
        Apply();
    }

    private void Apply()
    {
        if (_root == null) return;
        _top.GameObject.SetActive(_topId != null);
        _bottom.GameObject.SetActive(_bottomId != null);
        _root.SetActive(_topId != null || _bottomId != null);
    }

    protected override void LateUpdate()
    {
        if (_root == null || !_root.ActiveSelf) return;
        var canvas = _root.GetComponent<Canvas>();
        if (canvas == null) return;
        // Measured in canvas units, not window pixels: a canvas 1920 units high gives 115.2.
        float h = canvas.RootRect.Height * HeightShare;
        _top.SizeDelta = new Vector2(0, h);
        _bottom.SizeDelta = new Vector2(0, h);
    }

    private void Build()
    {
        if (_root != null) return;
        _root = GameObject.CreateChild("AdBannerCanvas");
        _root.AddComponent<RectTransform>();
        var c = _root.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1080, 1920);
        c.MatchWidthOrHeight = 1f;
        c.SortingOrder = SortingOrder;
        _top = Band("TopBanner", top: true);
        _bottom = Band("BottomBanner", top: false);
        // Show sets its id after building, so both bands start hidden here.
        Apply();
    }

    private RectTransform Band(string name, bool top)
    {
        var band = AdUi.Rect(_root!, name);
        // Anchors and pivot share one edge, so a height change grows the band inward and a width
        // of 0 spans the window.
        band.AnchorMin = new Vector2(0, top ? 1 : 0);
        band.AnchorMax = new Vector2(1, top ? 1 : 0);
        band.Pivot = new Vector2(0.5f, top ? 1 : 0);
        band.AnchoredPosition = Vector2.Zero;
        band.SizeDelta = new Vector2(0, 110);
        band.GameObject.AddComponent<Image>().Color = new Color(0.06f, 0.04f, 0.12f, 1);
        var pic = AdUi.Rect(band.GameObject, "Picture").Stretch();
        var img = pic.GameObject.AddComponent<Image>();
        img.Sprite = Content.BannerPicture;
        _pictures.Add(img);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        if (img.Sprite == null) img.Color = new Color(0.3f, 0.2f, 0.5f, 1);
        var badge = AdUi.Rect(band.GameObject, "AdBadge").Place(new Vector2(0, 1), new Vector2(8, -8), new Vector2(64, 34), new Vector2(0, 1));
        badge.GameObject.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.15f, 1);
        AdUi.Label(badge.GameObject, "AdLabel", "AD", Vector2.Zero, new Vector2(64, 34), 24, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.02f, 1), true);
        return band;
    }
}
