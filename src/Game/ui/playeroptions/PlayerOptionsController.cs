/*
 * Holds the player's options while the page is open and keeps the stored copy and the screen in
 * step with them. Start loads them and sets the widgets; after that each handler changes one value
 * and calls Changed, which saves and redraws through Show. The layout class fills the public
 * fields before Start needs them.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// The player options page: each change is saved at once to the stored settings. Back (or Escape) returns to
/// settings. The lane preview shows the chosen profile's colours, or the selected skin's.
/// </summary>
public class PlayerOptionsController : BaseBehaviour
{
    public ButtonToggle? noFailSwitch;
    public ButtonToggle? leftySwitch;
    public RichText? hitWindowLabel;
    public RichText? laneColoursLabel;
    public RichText? previewNote;
    public Image?[] laneGems = new Image?[3];

    private PlayerOptions _options = new();

    /// <summary>
    /// Sets the switches without notifying, since a notification would run the handlers and so play
    /// a sound and save on merely opening the page.
    /// </summary>
    protected override void Start()
    {
        _options = PlayerOptions.Load(World.Settings);
        noFailSwitch?.IsSelectedWithoutNotify(_options.NoFail);
        leftySwitch?.IsSelectedWithoutNotify(_options.Lefty);
        Show();
    }

    public void OnNoFail(bool on) { _options.NoFail = on; Changed(); }
    public void OnLefty(bool on) { _options.Lefty = on; Changed(); }

    public void StepHitWindow(int d)
    {
        // The 3 stands for the number of presets and must follow the enum: a value beyond it could
        // not be reached by stepping.
        _options.HitWindow = (HitWindowPreset)Wrap((int)_options.HitWindow + d, 3);
        Changed();
    }

    public void StepLaneColours(int d)
    {
        _options.LaneColours = (LaneColourProfile)Wrap((int)_options.LaneColours + d, LaneColourProfiles.All.Length);
        Changed();
    }

    /// <summary>
    /// C#'s % keeps the sign, so n is added before the second %. With n = 3, stepping back from 0
    /// gives -1, then 2, and stepping on from 2 gives 0.
    /// </summary>
    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private void Changed()
    {
        SfxController.PlaySoundToggle();
        _options.Save(World.Settings);
        Show();
    }

    private void Show()
    {
        // The text key ends in the enum value's name, so renaming a value needs its texts renamed
        // too.
        if (hitWindowLabel != null) hitWindowLabel.Text = m_localizationManager.GetText("HitWindow_" + _options.HitWindow);
        if (laneColoursLabel != null) laneColoursLabel.Text = m_localizationManager.GetText("LaneColours_" + _options.LaneColours);
        int skin = Skins.Clamp(m_saveData.PlayerValues.skynSelected);
        var colours = LaneColourProfiles.Lanes(_options.LaneColours, GameSkinLoader.SkinLaneColours(skin));
        // Lefty mirrors the lanes: the first gem gets the last lane's colour.
        if (_options.Lefty) Array.Reverse(colours);
        for (int i = 0; i < 3; i++)
        {
            if (laneGems[i] == null) continue;
            laneGems[i]!.Sprite = GameSceneArt.Gem($"options_gem_{colours[i].r:0.000}_{colours[i].g:0.000}_{colours[i].b:0.000}", colours[i], 128);
        }
        if (previewNote != null)
        {
            var checkedAgainst = LaneColourProfiles.CheckedAgainst(_options.LaneColours);
            // With nothing to check against, the note names the skin. Otherwise it shows the
            // smallest lane difference found, rounded down so as not to overstate it: 12.9 reads
            // 12.
            previewNote.Text = checkedAgainst.Length == 0 ? m_localizationManager.GetText("Skin_" + Skins.Names[skin])
                : string.Format(CultureInfo.InvariantCulture, m_localizationManager.GetText("LaneColoursCheck"),
                    Math.Floor(checkedAgainst.Min(v => ColourCheck.MinimumLaneDifference(colours, v))));
        }
    }

    public void GoBack()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.Settings);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) GoBack();
    }
}
