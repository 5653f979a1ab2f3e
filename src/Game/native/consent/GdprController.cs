using System.Collections;
using System.Text.Json;

namespace ZV.Game.Native;

/// <summary>
/// The consent check of the start scene: a player who accepted before goes on at once; otherwise the
/// consent-region service is asked whether the player is in the area; outside it the player goes on, inside it
/// (or when the service cannot answer) the popup asks. Answers are kept in the stored settings.
/// </summary>
public class GdprController : Component
{
    public const string AcceptedKey = "GDPR_Accepted";
    public const string IsEuKey = "GDPR_is_eu";
    public const float TIME_OUT = 1f;
    /// <summary>Build setting holding the consent-region service address (empty: the request fails, the popup asks).</summary>
    public const string ServiceUrlSetting = "ConsentServiceUrl";

    public sealed class GoogleResponse
    {
        public bool is_request_in_eea_or_unknown { get; set; }
    }

    public Action? OnConsentAccepted;
    public string m_urlGoogleService = "";
    public GameObject? popupContainer;
    /// <summary>The request's time-out (a loaded test machine may need longer than a player's).</summary>
    public float TimeOutSeconds = TIME_OUT;

    protected override void Awake() => popupContainer?.SetActive(false);

    protected override void Start()
    {
        if (World.Settings.GetInt(AcceptedKey, 0) == 1)
        {
            OnConsentAccepted?.Invoke();
            return;
        }
        StartCoroutine(CheckRegion());
    }

    private IEnumerator CheckRegion()
    {
        bool showPopup = true;
        if (!string.IsNullOrWhiteSpace(m_urlGoogleService))
        {
            var op = World.Web.Get(m_urlGoogleService, TimeOutSeconds);
            yield return op;
            if (op.Success)
            {
                try
                {
                    var r = JsonSerializer.Deserialize<GoogleResponse>(op.Text) ?? throw new JsonException("empty answer");
                    World.Settings.SetInt(IsEuKey, r.is_request_in_eea_or_unknown ? 1 : 0);
                    World.Settings.Save();
                    if (!r.is_request_in_eea_or_unknown)
                    {
                        showPopup = false;
                        OnConsentAccepted?.Invoke();
                    }
                    World.Log.Info("is_eu: " + (r.is_request_in_eea_or_unknown ? "True" : "False"));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    World.Log.Error("Consent service answer not understood: " + e.Message);
                }
            }
            else World.Log.Info("Consent service not reached: " + (op.Error ?? "status " + op.StatusCode));
        }
        else World.Log.Info("No consent service configured: asking");
        popupContainer?.SetActive(showPopup);
    }

    public void AcceptAndPlay_Click()
    {
        World.Settings.SetInt(AcceptedKey, 1);
        World.Settings.Save();
        popupContainer?.SetActive(false);
        OnConsentAccepted?.Invoke();
    }

    public void PrivacyPolicy_Click()
    {
        Links.Open(World, Consts.PrivacyPolicy);
    }

    /// <summary>True inside the area, before any answer, and outside it once consent was given.</summary>
    public static bool UnderGDPR() => UnderGDPR(ZV.Platform.Engine.Current.Settings);

    public static bool UnderGDPR(StoredSettings settings)
    {
        int eu = settings.GetInt(IsEuKey, -1);
        if (eu is -1 or 1) return true;
        return settings.GetInt(AcceptedKey, 0) == 1;
    }

    /// <summary>Forgets both answers and quits; the next start asks again.</summary>
    public static void RevokeConsent() => RevokeConsent(ZV.Platform.Engine.Current);

    public static void RevokeConsent(World world)
    {
        world.Settings.DeleteKey(AcceptedKey);
        world.Settings.DeleteKey(IsEuKey);
        world.Settings.Save();
        world.Quit();
    }
}

/// <summary>The revoke popup of the settings screen.</summary>
public class RevokeConsentPopupController : Component
{
    public void RevokeConsent_click()
    {
        GdprController.RevokeConsent(World);
        World.Log.Info("RevokeConsent_click");
    }
}
