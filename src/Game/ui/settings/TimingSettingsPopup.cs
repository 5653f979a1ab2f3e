/*
 * Builds the timing popup in code and keeps its labels in step with the stored offsets and meter
 * setting. Build lays out the panel, binds the buttons to the popup's own methods and hands it
 * back hidden; Show then fills in the texts through Refresh. A step button stores a new value
 * through AudioOffsets and calls Refresh again, so the labels are read back from the store and the
 * popup holds no offset of its own.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// Timing settings, opened from the audio offset row: the global audio offset, the selected song's own offset
/// (stored with the song's record and added to the global one), and the in-game hit-error meter.
/// </summary>
public class TimingSettingsPopup : PopupController
{
    public RichText? globalValue;
    public RichText? songTitle;
    public RichText? songValue;
    public GameObject? songButtons;
    public ButtonToggle? meterSwitch;
    /// <summary>Raised with the new global offset whenever it changes here.</summary>
    public Action<int>? OnGlobalChanged;

    /// <summary>
    /// Looked up on each use, so a step acts on the song selected at that moment; null without a
    /// session or a selection.
    /// </summary>
    private PlaylistTrackData? Song => m_sessionData?.Data.trackSelected;

    public static TimingSettingsPopup Build(UiKit ui, Transform parent)
    {
        var root = UiKit.Child(parent, "TimingPopup");
        root.GetComponent<RectTransform>()!.Stretch();
        root.AddComponent<Image>().Color = UiArt.Shade;
        root.AddComponent<WindowFill>();
        // Added before the rows, because their click handlers bind to this instance.
        var popup = root.AddComponent<TimingSettingsPopup>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(940, 1000));
        var title = ui.Label(panel.Transform, "Title", "TimingSettings", 64, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -100), new Vector2(780, 110));

        var g = Caption(ui, panel.Transform, "GlobalOffsetLabel", "AudioOffset", -220);
        popup.globalValue = Value(ui, panel.Transform, "txtGlobalOffset", -310);
        Steps(ui, panel.Transform, "Global", -310, popup.StepGlobal);
        _ = g;

        popup.songTitle = ui.Label(panel.Transform, "SongOffsetLabel", "", 40, color: UiArt.TextDim, literal: true);
        UiKit.Place(popup.songTitle.GameObject, UiKit.Top, new Vector2(0, -440), new Vector2(820, 70));
        popup.songValue = Value(ui, panel.Transform, "txtSongOffset", -530);
        popup.songButtons = Steps(ui, panel.Transform, "Song", -530, popup.StepSong);

        var meterRow = UiKit.Child(panel.Transform, "MeterRow");
        UiKit.Place(meterRow, UiKit.Top, new Vector2(0, -650), new Vector2(820, 100));
        var meterLabel = ui.Label(meterRow.Transform, "Label", "HitErrorMeter", 44, TextAnchor.MiddleLeft);
        // Ends 570 units into the 820-wide row, leaving 250 for the switch at the right edge.
        UiKit.Place(meterLabel.GameObject, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(560, 90), new Vector2(0, 0.5f));
        popup.meterSwitch = ui.Switch(meterRow.Transform, "hitErrorMeterSwitch", new Vector2(1, 0.5f), new Vector2(-10, 0));
        popup.meterSwitch.SetOnSwitch(popup.OnMeterSwitched);

        ui.Button(panel.Transform, "btnTimingClose", "Close", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(460, 140), ButtonStyle.Secondary)
            .OnClick.AddListener(popup.btnTimingClose_Click);
        root.SetActive(false);
        return popup;
    }

    private static RichText Caption(UiKit ui, Transform panel, string name, string key, float y)
    {
        var t = ui.Label(panel, name, key, 44, color: UiArt.TextDim);
        UiKit.Place(t.GameObject, UiKit.Top, new Vector2(0, y), new Vector2(820, 70));
        return t;
    }

    private static RichText Value(UiKit ui, Transform panel, string name, float y)
    {
        var t = ui.Label(panel, name, "", 56, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(t.GameObject, UiKit.Top, new Vector2(0, y), new Vector2(240, 90));
        return t;
    }

    // -10 -1 [value] +1 +10
    private static GameObject Steps(UiKit ui, Transform panel, string what, float y, Action<int> step)
    {
        var row = UiKit.Child(panel, what + "Steps");
        // Shares its y with the value label. The inner buttons, 130 wide at ±200, begin 135 from
        // the centre, clear of the 240-wide value, which ends at 120.
        UiKit.Place(row, UiKit.Top, new Vector2(0, y), new Vector2(860, 90));
        (string label, int by, float x)[] steps = { ("-10", -10, -340), ("-1", -1, -200), ("+1", 1, 200), ("+10", 10, 340) };
        foreach (var (label, by, x) in steps)
        {
            // The sign becomes a word: "Global" with -10 gives "btnGlobalOffsetMinus10".
            var name = "btn" + what + "Offset" + (by < 0 ? "Minus" : "Plus") + Math.Abs(by);
            ui.Button(row.Transform, name, label, UiKit.Center, new Vector2(x, 0), new Vector2(130, 84), ButtonStyle.Secondary, literal: true)
                .OnClick.AddListener(() => step(by));
        }
        // Returned so that the song's four buttons can be hidden together through their row.
        return row;
    }

    public override void Show()
    {
        base.Show();
        Refresh();
    }

    private void Refresh()
    {
        if (globalValue != null) globalValue.Text = AudioOffsets.Format(AudioOffsets.GlobalMs(World), Ms);
        var song = Song;
        if (songTitle != null)
            songTitle.Text = song == null
                ? m_localizationManager.GetText("NoSongSelected")
                : m_localizationManager.GetText("SongOffset").Replace("{0}", song.TrackListInfo.trackData.TrackName ?? song.Code);
        if (songValue != null)
        {
            // Without a song the value and its buttons disappear and only the title line stays,
            // saying so. SongMs below still runs then, with a null song.
            songValue.GameObject.SetActive(song != null);
            songValue.Text = AudioOffsets.Format(AudioOffsets.SongMs(song), Ms);
        }
        songButtons?.SetActive(song != null);
        // Set without notifying, since OnMeterSwitched would click and store the setting again.
        meterSwitch?.IsSelectedWithoutNotify(HitErrorMeter.IsOn(World));
    }

    /// <summary>
    /// A result equal to the key counts as a missing translation, as does an empty one; both fall
    /// back to "ms".
    /// </summary>
    private string Ms => m_localizationManager.GetText("Milliseconds") is { Length: > 0 } u && u != "Milliseconds" ? u : "ms";

    public void StepGlobal(int by)
    {
        playSoundClick();
        int ms = AudioOffsets.Clamp(AudioOffsets.GlobalMs(World) + by);
        // Stored before the event is raised, so a listener that reads the setting finds the same
        // clamped value it is passed.
        AudioOffsets.SetGlobalMs(World, ms);
        OnGlobalChanged?.Invoke(ms);
        Refresh();
    }

    public void StepSong(int by)
    {
        var song = Song;
        // Leaves before the click sound, so a call without a song is silent and changes nothing.
        if (song == null) return;
        playSoundClick();
        AudioOffsets.SetSongMs(song, AudioOffsets.SongMs(song) + by);
        // Shows the offset as stored, not the sum passed in.
        Refresh();
    }

    public void OnMeterSwitched(bool on)
    {
        // No Refresh follows: the switch is already in its new state and no label depends on it.
        SfxController?.PlaySoundToggle();
        HitErrorMeter.SetOn(World, on);
    }

    public void btnTimingClose_Click()
    {
        playSoundClick();
        Hide();
    }
}
