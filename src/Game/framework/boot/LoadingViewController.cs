/*
 * Wraps the widgets of a loading screen so that controllers can set progress and texts without
 * knowing the layout. The layout code assigns the public fields, and the localization manager
 * comes in through Construct. A widget that was not assigned is skipped, so a screen may leave
 * parts out. Progress passes from SetProgressValue to the bar component and on to its fill image.
 */
using ZV.Platform.UI;

namespace ZV.Game.Framework;

/// <summary>The progress bar of the loading screens: a fill image.</summary>
public class LoadingBarController : Component
{
    public Image? m_fill;
    /// <summary>
    /// Kept apart from the image, so the getter works even when no fill is assigned.
    /// </summary>
    private float _value;

    public float FillAmount
    {
        get => _value;
        set
        {
            _value = value;
            if (m_fill != null) m_fill.FillAmount = value;
        }
    }
}

/// <summary>The view every loading screen shares: bar, message, version and build texts.</summary>
public class LoadingViewController : Component
{
    public LoadingBarController? m_slider;
    public RichText? m_txtMessage;
    public RichText? m_txtVersion;
    public RichText? m_txtBuild;
    private ILocalizationManager? m_localizationManager;

    public void Construct(ILocalizationManager localizationManager) => m_localizationManager = localizationManager;

    /// <summary>
    /// The version text shows only in development builds; the build text is set in all builds.
    /// </summary>
    protected override void Start()
    {
        if (World.IsDevelopmentBuild) SetVersionText("Version " + ApplicationVersion);
        else SetVersionTextActive(false);
        SetBuildText(ZVVersion.ANDROID_BUILD_VERSION);
    }

    public static string ApplicationVersion =>
        typeof(LoadingViewController).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public string MessageText => m_txtMessage?.Text ?? "";

    /// <summary>
    /// The font is set before the text, through the localization manager when there is one.
    /// </summary>
    public void SetMessageText(string text)
    {
        if (m_txtMessage == null) return;
        m_localizationManager?.SetFont(m_txtMessage);
        m_txtMessage.Text = text;
    }

    public void SetProgressValue(float v)
    {
        if (m_slider != null) m_slider.FillAmount = v;
    }

    public void SetVersionTextActive(bool on) => m_txtVersion?.GameObject.SetActive(on);
    public void SetBuildTextActive(bool on) => m_txtBuild?.GameObject.SetActive(on);

    public void SetVersionText(string text)
    {
        if (m_txtVersion != null) m_txtVersion.Text = text;
    }

    public void SetBuildText(string text)
    {
        if (m_txtBuild != null) m_txtBuild.Text = text;
    }
}
