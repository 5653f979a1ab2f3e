/*
 * Places the HUD one banner height below the top of the canvas, once, in Awake, and hides the
 * listed objects. It acts only if both services were injected, the remote flag is on and a banner
 * height is known; otherwise the layout stays as authored.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>Moves the HUD below a top banner when the remote setting asks for less intrusive ads.</summary>
public class HudController : Component
{
    public const string LessIntrusiveAdsKey = "less_intrusive_ads";

    protected IGameSceneAds? m_adsImplementation;
    public GameObject[] m_InvisibleWhenBanner = Array.Empty<GameObject>();
    protected RemoteConfig? m_remoteConfig;

    /// <summary>
    /// Must run before Awake, which reads both services and does not look again later.
    /// </summary>
    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null, [InjectOptional] RemoteConfig? remoteConfig = null)
    {
        m_adsImplementation = adsImplementation;
        m_remoteConfig = remoteConfig;
    }

    protected override void Awake()
    {
        if (m_remoteConfig == null || m_adsImplementation == null || !m_remoteConfig.GetBool(LessIntrusiveAdsKey)) return;
        float h = m_adsImplementation.GetBannerHeightPercent(Consts.Scenes.GameScene);
        if (h == -1f) return;
        var rect = GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return;
        rect.AnchoredPosition = CalculateAnchoredPos(canvas, h, rect.AnchoredPosition);
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "onBannerCreatedEvent hud controller: {0}", rect.AnchoredPosition.Y));
        foreach (var go in m_InvisibleWhenBanner) go?.SetActive(false);
    }

    /// <summary>
    /// X is kept and Y is replaced, not added to: a reference height of 1920 and a fraction of 0.1
    /// give Y = -192 whatever Y was before.
    /// </summary>
    public static Vector2 CalculateAnchoredPos(Canvas can, float heighInPercentaje, Vector2 actualAnchoredPos) =>
        new(actualAnchoredPos.X, -(can.ReferenceResolution.Y * heighInPercentaje));
}
