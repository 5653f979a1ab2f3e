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

    /// <summary>
    /// Keeps the stored choice with the window when the player switches full screen from the keyboard (F11), so
    /// the next start opens the way the player left it.
    /// </summary>
    public static void FollowWindow(World w)
    {
        // Only a change of the window counts: a full screen asked for on the command line stays a one-off.
        bool last = w.Graphics.Fullscreen;
        w.Graphics.Changed += () =>
        {
            bool now = w.Graphics.Fullscreen;
            if (now == last) return;
            last = now;
            if (Fullscreen(w) == now) return;
            w.Settings.SetInt(FullscreenKey, now ? 1 : 0);
            w.Settings.Save();
        };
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

    protected override void Update()
    {
        // F11 switches the window from any screen; the switch shows what the window is.
        if (fullscreenSwitch != null && fullscreenSwitch.IsSelected != World.Graphics.Fullscreen)
            fullscreenSwitch.IsSelectedWithoutNotify(World.Graphics.Fullscreen);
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

/// <summary>The fret keys as stored in "FretKeys": six key names, lanes 0..2 then a second set.</summary>
public static class FretKeySettings
{
    public static Key[] Load(World w) => FretKeyBindings.ParseKeys(w.Settings.GetString(FretKeyBindings.SettingKey, ""), out _);

    public static void Store(World w, Key[] keys)
    {
        w.Settings.SetString(FretKeyBindings.SettingKey, string.Join(' ', keys));
        w.Settings.Save();
    }

    /// <summary>Puts <paramref name="key"/> on <paramref name="lane"/>'s first key; a slot already holding it takes the old key, so all six stay different.</summary>
    public static Key[] Rebind(Key[] keys, int lane, Key key)
    {
        var next = (Key[])keys.Clone();
        if (lane < 0 || lane >= 3 || key == Key.None || !Enum.IsDefined(key)) return next;
        int used = Array.IndexOf(next, key);
        if (used >= 0) next[used] = next[lane];
        next[lane] = key;
        return next;
    }

    /// <summary>The short name shown on a key button.</summary>
    public static string Label(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (int)(k - Key.Keypad0),
        _ => k.ToString(),
    };
}

/// <summary>The fret-key buttons and the audio offset of the settings screen.</summary>
public class FretKeysSettingsController : BaseBehaviour
{
    public Button?[] fretButtons = new Button?[3];
    public RichText?[] fretLabels = new RichText?[3];
    public RichText? offsetLabel;
    public AudioCalibrationPopup? calibration;
    public TimingSettingsPopup? timing;
    private int m_pending = -1;
    private int m_lastCaptureFrame = -1;

    /// <summary>True while a key is awaited, and in the frame the awaited key came: the screen leaves that key alone.</summary>
    public bool TakesKeys => m_pending >= 0 || m_lastCaptureFrame == World.Time.FrameCount;

    protected override void Start()
    {
        ShowKeys();
        ShowOffset(World.Settings.GetInt(ZV.Platform.Audio.AudioMixer.OffsetSettingKey, 0));
        calibration?.Hide();
        if (calibration != null) calibration.OnKept += ShowOffset;
        timing?.Hide();
        if (timing != null) timing.OnGlobalChanged += ShowOffset;
    }

    public void btnTimingOptions_Click()
    {
        SfxController.PlaySoundButton();
        m_pending = -1;
        ShowKeys();
        timing?.Show();
    }

    public void btnFretKey1_Click() => BeginBind(0);
    public void btnFretKey2_Click() => BeginBind(1);
    public void btnFretKey3_Click() => BeginBind(2);

    public void btnCalibrate_Click()
    {
        SfxController.PlaySoundButton();
        m_pending = -1;
        ShowKeys();
        calibration?.Show();
    }

    private void BeginBind(int lane)
    {
        SfxController.PlaySoundButton();
        m_pending = lane;
        ShowKeys();
        if (fretLabels[lane] is { } l) l.Text = m_localizationManager.GetText("PressAKey");
    }

    protected override void Update()
    {
        if (m_pending < 0) return;
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            m_lastCaptureFrame = World.Time.FrameCount;
            Input.Use(k); // the captured key does nothing else
            if (k != Key.Escape) FretKeySettings.Store(World, FretKeySettings.Rebind(FretKeySettings.Load(World), m_pending, k));
            m_pending = -1;
            ShowKeys();
            return;
        }
    }

    private void ShowKeys()
    {
        var keys = FretKeySettings.Load(World);
        for (int i = 0; i < 3; i++)
            if (fretLabels[i] is { } l) l.Text = FretKeySettings.Label(keys[i]);
    }

    private void ShowOffset(int ms)
    {
        if (offsetLabel != null) offsetLabel.Text = AudioCalibration.Format(ms, m_localizationManager?.GetText("Milliseconds") ?? "ms");
    }
}
