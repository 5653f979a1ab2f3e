using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// Stored settings a desktop player changes beside the player record: volumes, full screen and vertical sync.
/// They are applied at start and whenever they change.
/// </summary>
public static class DesktopSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "sfx_volume";
    public const string FullscreenKey = "fullscreen";
    public const string VSyncKey = "vsync";

    public static float MusicVolume(World w) => Clamp01(w.Settings.GetFloat(MusicVolumeKey, 1f));
    public static float EffectsVolume(World w) => Clamp01(w.Settings.GetFloat(EffectsVolumeKey, 1f));
    public static bool Fullscreen(World w) => w.Settings.GetInt(FullscreenKey, 0) == 1;
    public static bool VSync(World w) => w.Settings.GetInt(VSyncKey, 1) == 1;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Puts the stored volumes on the long-lived sound sources.</summary>
    public static void ApplyVolumes(World w, ISoundFxController? sfx, MusicPlayer? music, IGameConfig? config)
    {
        if (sfx is SoundFxController s)
        {
            if (s.audioSourceSFX != null) s.audioSourceSFX.Volume = EffectsVolume(w);
            if (s.audioSourceMusicMenu != null) s.audioSourceMusicMenu.Volume = MusicVolume(w);
        }
        if (music?.audioSource != null) music.audioSource.Volume = (config?.MusicGameVolume ?? 1f) * MusicVolume(w);
    }

    /// <summary>Full screen and vertical sync from the stored settings (a frame-rate option given at start keeps vsync off).</summary>
    public static void ApplyDisplay(World w)
    {
        w.Graphics.Fullscreen = Fullscreen(w);
        w.Graphics.NotifyChanged();
    }

    public static void SetVSync(World w, bool on)
    {
        w.Settings.SetInt(VSyncKey, on ? 1 : 0);
        w.Settings.Save();
        w.Graphics.VSyncCount = on ? 1 : 0;
        if (!on && w.Graphics.TargetFrameRate <= 0) w.Graphics.TargetFrameRate = 60;
        w.Graphics.NotifyChanged();
    }
}

/// <summary>The desktop rows of the settings screen: volumes, language, full screen, vertical sync.</summary>
public class DesktopSettingsController : BaseBehaviour
{
    public Slider? musicVolume;
    public Slider? effectsVolume;
    public ButtonToggle? fullscreenSwitch;
    public ButtonToggle? vsyncSwitch;
    public RichText? languageLabel;
    private MusicPlayer? m_music;
    private LocalizationManager? m_languages;

    public void Construct([InjectOptional] MusicPlayer? music, [InjectOptional] LocalizationManager? languages)
    {
        m_music = music;
        m_languages = languages;
    }

    protected override void Start()
    {
        musicVolume?.SetValueWithoutNotify(DesktopSettings.MusicVolume(World));
        effectsVolume?.SetValueWithoutNotify(DesktopSettings.EffectsVolume(World));
        musicVolume?.OnValueChanged.AddListener(v => SetVolume(DesktopSettings.MusicVolumeKey, v));
        effectsVolume?.OnValueChanged.AddListener(v => SetVolume(DesktopSettings.EffectsVolumeKey, v));
        fullscreenSwitch?.IsSelectedWithoutNotify(World.Graphics.Fullscreen);
        vsyncSwitch?.IsSelectedWithoutNotify(World.Graphics.VSyncCount > 0);
        ShowLanguage();
    }

    private void SetVolume(string key, float v)
    {
        World.Settings.SetFloat(key, v);
        World.Settings.Save();
        DesktopSettings.ApplyVolumes(World, SfxController, m_music, m_configurator);
    }

    public void OnFullscreenSwitched(bool on)
    {
        SfxController.PlaySoundToggle();
        World.Settings.SetInt(DesktopSettings.FullscreenKey, on ? 1 : 0);
        World.Settings.Save();
        DesktopSettings.ApplyDisplay(World);
    }

    public void OnVSyncSwitched(bool on)
    {
        SfxController.PlaySoundToggle();
        DesktopSettings.SetVSync(World, on);
    }

    public void btnLanguagePrev_Click() => StepLanguage(-1);
    public void btnLanguageNext_Click() => StepLanguage(1);

    private void StepLanguage(int step)
    {
        SfxController.PlaySoundButton();
        if (m_languages == null) return;
        var codes = LocalizationManager.Codes;
        int i = Array.IndexOf(codes, m_languages.GetLanguage());
        var next = codes[((i < 0 ? 0 : i) + step + codes.Length) % codes.Length];
        World.Settings.SetString(LocalizationManager.ChosenLanguageKey, next);
        World.Settings.Save();
        m_languages.SetLanguage(next);
        // The screen is built again in the new language.
        SceneFlowManager.ChangeScene(Consts.Scenes.Settings);
    }

    private void ShowLanguage()
    {
        if (languageLabel != null) languageLabel.Text = m_localizationManager.GetText("LanguageName");
    }
}
