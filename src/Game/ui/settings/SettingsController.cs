using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// The settings screen: effects and vibration, the privacy policy and the consent review, plus what a
/// desktop player expects (volumes, language, full screen, vertical sync). The back key returns to the menu
/// unless the consent review is open.
/// </summary>
public class SettingsController : BaseBehaviour
{
    public const string VibratorProblem = "There is a problem with the vibrator engine";

    public ButtonToggle? effectsSwitch;
    public ButtonToggle? vibrationSwitch;
    public GameObject? btnGDPR;
    public PopupController? popupRevoke;
    public GameObject? line;
    public GameObject? vibratorComponent;
    public FretKeysSettingsController? fretKeys;

    protected override void Start()
    {
        popupRevoke?.Hide();
        effectsSwitch?.IsSelectedWithoutNotify(m_saveData.PlayerValues.effectsEnabled);
        vibrationSwitch?.IsSelectedWithoutNotify(m_saveData.PlayerValues.vibratorEnabled);
        btnGDPR?.SetActive(GdprController.UnderGDPR(World.Settings));
        vibratorComponent ??= GameObject.Scene?.Find("Vibrator");
    }

    public void PlaySound() => SfxController.PlaySoundButton();

    public void OnEffectsSwitched(bool on)
    {
        SfxController.PlaySoundToggle();
        m_saveData.PlayerValues.effectsEnabled = on;
        m_saveData.Save();
        // This flag drives the graphics settings and not the sound, whose volume is stored
        // separately.
        GraphicsSettingsController.SetGraphicsSettings(World, on);
    }

    public void OnVibrationSwitched(bool on)
    {
        SfxController.PlaySoundToggle();
        m_saveData.PlayerValues.vibratorEnabled = on;
        m_saveData.Save();
        if (!on) return;
        if (!NativeBridgeVibrates(Random.Shared.Next(50, 500), 10))
        {
            // In the player's language (the English text is the one above).
            NativeBridge.ShowToast(ZV.Game.Economy.Texts.Get(m_localizationManager, "VibratorProblem", VibratorProblem));
            vibrationSwitch?.IsSelectedWithoutNotify(false);
        }
    }

    // The bridge turns the setting off (and saves) when the device cannot vibrate.
    private bool NativeBridgeVibrates(long ms, int amplitude)
    {
        NativeBridge.Vibrate(ms, amplitude);
        return m_saveData.PlayerValues.vibratorEnabled;
    }

    public void GoToMainMenu()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.MainMenu);
    }

    public void btnPrivacyPolicy_click()
    {
        SfxController.PlaySoundButton();
        Links.Open(World, Consts.PrivacyPolicy);
    }

    public void btnReviewConsent_click()
    {
        SfxController.PlaySoundButton();
        popupRevoke?.Show();
    }

    protected override void Update()
    {
        if (!(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))) return;
        if (popupRevoke != null && popupRevoke.IsVisible) return;
        if (fretKeys != null && (fretKeys.TakesKeys || fretKeys.calibration is { IsVisible: true } || fretKeys.timing is { IsVisible: true })) return;
        if (m_popupsManager.IsPopupShwonOnThisFrame) return;
        GoToMainMenu();
    }
}

public static class ButtonToggleExtensions
{
    /// <summary>Shows a state without raising the switch's callbacks.</summary>
    public static void IsSelectedWithoutNotify(this ButtonToggle t, bool on)
    {
        if (on) t.SwitchOn(false); else t.SwitchOff(false);
    }
}

/// <summary>The skin chooser: steps through the four skins with their previews and saves the choice.</summary>
public class SkinChooser : BaseBehaviour
{
    public Button? leftButton;
    public Button? rightButton;
    public Image? skinView;
    public RichText? skinLabel;
    /// <summary>
    /// Needs a slot for each entry of Skins.Names, because the layout fills it by that index.
    /// </summary>
    public ZV.Platform.Rendering.Sprite?[] skinPreviews = new ZV.Platform.Rendering.Sprite?[4];

    protected override void Start()
    {
        leftButton?.OnClick.AddListener(Left);
        rightButton?.OnClick.AddListener(Right);
        UiKit.MainAction(rightButton); // keys start at the top of the settings
        ShowPreview();
    }

    public int Selected => Skins.Clamp(m_saveData.PlayerValues.skynSelected);

    public void Left()
    {
        var s = m_saveData.PlayerValues.skynSelected - 1;
        // Stepping left from skin 0 gives -1, which wraps to the last index, 3.
        m_saveData.PlayerValues.skynSelected = s < 0 ? Skins.Names.Length - 1 : s;
        Changed();
    }

    public void Right()
    {
        // Clamping first makes a damaged number such as 9 count as skin 0, so the step lands on 1;
        // from 3 the remainder wraps to 0.
        m_saveData.PlayerValues.skynSelected = (Skins.Clamp(m_saveData.PlayerValues.skynSelected) + 1) % Skins.Names.Length;
        Changed();
    }

    private void Changed()
    {
        SfxController.PlaySoundChangeTrack();
        ShowPreview();
        m_saveData.Save();
    }

    private void ShowPreview()
    {
        int s = Selected;
        if (skinView != null) skinView.Sprite = s < skinPreviews.Length ? skinPreviews[s] : null;
        if (skinLabel != null) skinLabel.Text = m_localizationManager.GetText("Skin_" + Skins.Names[s]);
    }
}

/// <summary>The note speed slider: shows and stores the player's speed.</summary>
public class SliderSpeedController : Component
{
    public Slider? m_slider;
    private ISaveData m_saveData = null!;

    public void Construct(ISaveData saveData) => m_saveData = saveData;

    protected override void Awake()
    {
        if (m_slider == null) return;
        // Reads the record, so Construct has to run before Awake.
        m_slider.SetValueWithoutNotify(m_saveData.PlayerValues.speedSlider);
        m_slider.OnValueChanged.AddListener(OnSliderSpeedValueChange);
    }

    protected override void OnDisable() => m_slider?.OnValueChanged.RemoveListener(OnSliderSpeedValueChange);

    /// <summary>
    /// Step rounds to tenths, so this must stay a multiple of 0.1: with 0.02, a speed of 0.5 would
    /// round back to 0.5 and never move.
    /// </summary>
    public const float SpeedStep = 0.1f;

    /// <summary>Moves the speed one step up or down (the slider's arrows).</summary>
    public void Step(int direction)
    {
        if (m_slider == null) return;
        // Rounding removes float drift and brings a dragged value back to the grid: 0.34 stepped
        // up gives 0.44, then 4.4, then 4, and ends as 0.4. Setting Value, unlike
        // SetValueWithoutNotify, lets the listener store the result.
        m_slider.Value = MathF.Round((m_slider.Value + direction * SpeedStep) * 10f) / 10f;
    }

    public void OnSliderSpeedValueChange(float value)
    {
        m_saveData.PlayerValues.speedSlider = value;
        m_saveData.Save();
    }
}
