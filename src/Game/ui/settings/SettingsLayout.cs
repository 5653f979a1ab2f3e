/*
 * Builds the object tree of the settings scene in one pass and hands the controls to the
 * controllers that run them; it keeps no state of its own and reads no stored setting. Build adds
 * the controllers to the column first, because the row helpers need them to store controls in and
 * to take click handlers from. Each row helper places its row at the running height y and lowers y
 * for the next one. The controls start without values: the controllers fill them from the stored
 * settings when they start, and later clicks and drags go straight to the controllers. The label
 * pass comes after the rows, since it finds them by name among the column's children.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The settings screen: the skin chooser on top, then one row per setting, then the policy and consent links.</summary>
public static class SettingsLayout
{
    /// <summary>
    /// Distance from one row's y to the next; with a RowHeight of 82 it leaves 8 units between
    /// neighbours. Each row helper subtracts it once, so a new row moves everything below it down
    /// by 90.
    /// </summary>
    private const float RowStep = 90;
    private const float RowHeight = 82;

    /// <summary>
    /// Call it once per scene: every call adds a new set of controllers and rows. The order of the
    /// row calls is the order on screen, because they share y.
    /// </summary>
    public static void Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<SettingsInstaller>(scene);
        var column = ui.Screen(scene, "SettingsCanvas");
        var settings = column.GameObject.AddComponent<SettingsController>();
        var desktop = column.GameObject.AddComponent<DesktopSettingsController>();
        ui.Heading(column, "Settings");
        ui.RoundButton(column.Transform, "btnBack", "back", new Vector2(0, 1), new Vector2(110, -150), 130)
            .OnClick.AddListener(settings.GoToMainMenu);

        SkinChooserPanel(ui, column);
        // Ten rows follow, the first at -770 and the tenth, the audio offset, at -770 - 9 * 90 =
        // -1580. After that y is -1670, which is where Links starts from. Adding a row pushes the
        // links 90 units nearer the foot of the screen, where the version line sits.
        float y = -770;
        SpeedRow(ui, column, ref y);
        // The callback runs at once inside SwitchRow: it stores the new switch in its controller
        // and connects the handler. The controller's Start then shows the stored state through
        // IsSelectedWithoutNotify, so that opening the screen neither plays the toggle sound nor
        // saves.
        SwitchRow(ui, column, "effectsSwitch", "Effects", ref y, s => { settings.effectsSwitch = s; s.SetOnSwitch(settings.OnEffectsSwitched); });
        SwitchRow(ui, column, "vibrationSwitch", "Vibration", ref y, s => { settings.vibrationSwitch = s; s.SetOnSwitch(settings.OnVibrationSwitched); });
        // Only the field is set here. DesktopSettingsController.Start puts the stored volume on
        // the slider before it adds its listener, so a second listener added here would also have
        // to cope with that first value.
        desktop.musicVolume = SliderRow(ui, column, "musicVolume", "MusicVolume", ref y);
        desktop.effectsVolume = SliderRow(ui, column, "effectsVolume", "EffectsVolume", ref y);
        LanguageRow(ui, column, desktop, ref y);
        SwitchRow(ui, column, "fullscreenSwitch", "FullScreen", ref y, s => { desktop.fullscreenSwitch = s; s.SetOnSwitch(desktop.OnFullscreenSwitched); });
        SwitchRow(ui, column, "vsyncSwitch", "VSync", ref y, s => { desktop.vsyncSwitch = s; s.SetOnSwitch(desktop.OnVSyncSwitched); });
        var keys = column.GameObject.AddComponent<FretKeysSettingsController>();
        // SettingsController.Update asks this controller whether a key is awaited or one of its
        // popups is open; without the link, the Escape that ends a key capture or closes a popup
        // would also leave the screen.
        settings.fretKeys = keys;
        FretKeysRow(ui, column, keys, ref y);
        OffsetRow(ui, column, keys, ref y);
        // Passed by value, as nothing below the links is placed from y.
        Links(ui, column, settings, y);
        VersionLine(column);
        PlayerOptionsEntry.Build(ui, column);
        // SettingsController.Start hides this popup and its Update leaves the back key alone while
        // it is visible; both go through this field.
        settings.popupRevoke = RevokePopup(ui, column);
        keys.calibration = CalibrationPopup(ui, column);
        // Has to follow every row helper: a row added later would keep its own label width and
        // stay out of the common size.
        UniformRowLabels(column);
        SettingsWideLayout.Apply(column);
    }

    // Every row's name at one size, whatever the language.
    private static void UniformRowLabels(RectTransform column)
    {
        // Collects the label of each row, after widening it to the room its row really has, so
        // that one narrow box does not shrink the names more than needed.
        var uniform = column.GameObject.AddComponent<UniformLabelSize>();
        uniform.minSize = 32;
        foreach (var child in column.Transform.Children)
        {
            // A row is known only by its name: a direct child of the column ending in "Row", with
            // that exact case, that has a "Label" child carrying a text. Other children, such as
            // the skin chooser and the popups, are passed over, so a new row must keep to this
            // naming.
            if (!child.GameObject.Name.EndsWith("Row", StringComparison.Ordinal) || child.Find("Label")?.GameObject.GetComponent<TextGraphic>() is not { } label) continue;
            // The name may run up to the row's first control.
            var row = new UIRect(0, 0, child.GameObject.GetComponent<RectTransform>()!.SizeDelta.X, RowHeight);
            // Starts at the full row width, which stands if the row has no other control, and
            // drops to the smallest left edge found among the other children.
            float free = row.Width;
            foreach (var c in child.Children)
                if (c.GameObject != label.GameObject && c.GameObject.GetComponent<RectTransform>() is { } crt) free = MathF.Min(free, crt.ComputeRect(row).X);
            var lrt = label.GetComponent<RectTransform>()!;
            // The width runs from the label's own X to 16 units before the first control: with the
            // label at 30 and a control at 500 it is 500 - 30 - 16 = 454. The larger value wins,
            // so a label is widened but never made narrower than the row helper left it.
            lrt.SizeDelta = new Vector2(MathF.Max(lrt.SizeDelta.X, free - lrt.AnchoredPosition.X - 16), lrt.SizeDelta.Y);
            uniform.labels.Add(label);
        }
    }

    private static void SkinChooserPanel(UiKit ui, RectTransform column)
    {
        var panel = UiKit.Child(column.Transform, "SkinChooser");
        UiKit.Place(panel, UiKit.Top, new Vector2(0, -265), new Vector2(900, 470), new Vector2(0.5f, 1));
        // The two arrows get no click handler here, because SkinChooser.Start adds Left and Right
        // itself; connecting them here as well would move two skins per click.
        var chooser = panel.AddComponent<SkinChooser>();
        var view = UiKit.Child(panel.Transform, "SkinView");
        UiKit.Place(view, UiKit.Top, new Vector2(0, 0), new Vector2(270, 405), new Vector2(0.5f, 1));
        var img = view.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        chooser.skinView = img;
        // Index i must match Skins.Names, since the chooser looks up preview and name with the
        // same number. The chooser's array has four slots, so a fifth name would run past its end
        // here.
        for (int i = 0; i < Skins.Names.Length; i++) chooser.skinPreviews[i] = UiArt.Resource(Skins.Names[i] + "/" + Skins.preview);
        chooser.leftButton = ui.RoundButton(panel.Transform, "leftButton", "back", new Vector2(0.5f, 1), new Vector2(-290, -200), 130);
        chooser.rightButton = ui.RoundButton(panel.Transform, "rightButton", "next", new Vector2(0.5f, 1), new Vector2(290, -200), 130);
        chooser.skinLabel = ui.Label(panel.Transform, "SkinName", "", 46, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(chooser.skinLabel.GameObject, UiKit.Bottom, new Vector2(0, 10), new Vector2(500, 60), new Vector2(0.5f, 0));
    }

    private static void SpeedRow(UiKit ui, RectTransform column, ref float y)
    {
        var row = ui.Row(column.Transform, "SpeedRow", "NoteSpeed", y, RowHeight, labelWidth: 270);
        var slider = ui.Slider(row.Transform, "speedSlider", new Vector2(1, 0.5f), new Vector2(-180, 0), 200);
        var speed = row.GameObject.AddComponent<SliderSpeedController>();
        // SliderSpeedController.Awake returns early when this is null, and then neither shows the
        // stored speed nor saves changes, so it must be set before Awake runs.
        speed.m_slider = slider;
        // The speed as the step it is on (0 to 10), on the knob.
        SliderNumber.Attach(slider, v => MathF.Round(v * 10f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Steps for keys and scripts, beside the slider a pointer drags; the knob at either end stays clear of them.
        ui.RoundButton(row.Transform, "btnSpeedDown", "back", new Vector2(1, 0.5f), new Vector2(-450, 0), 76).OnClick.AddListener(() => speed.Step(-1));
        ui.RoundButton(row.Transform, "btnSpeedUp", "next", new Vector2(1, 0.5f), new Vector2(-40, 0), 76).OnClick.AddListener(() => speed.Step(1));
        y -= RowStep;
    }

    private static Slider SliderRow(UiKit ui, RectTransform column, string name, string key, ref float y)
    {
        var row = ui.Row(column.Transform, name + "Row", key, y, RowHeight);
        var s = ui.Slider(row.Transform, name, new Vector2(1, 0.5f), new Vector2(-80, 0), 380);
        // Shows the volume as a whole percentage: 0.35 reads 35. The invariant culture keeps the
        // digits the same in every language.
        SliderNumber.Attach(s, v => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        y -= RowStep;
        return s;
    }

    private static void SwitchRow(UiKit ui, RectTransform column, string name, string key, ref float y, Action<ButtonToggle> bind)
    {
        var row = ui.Row(column.Transform, name + "Row", key, y, RowHeight);
        // The control takes the bare name while the row adds "Row" to it; bind receives the switch
        // before the method returns.
        bind(ui.Switch(row.Transform, name, new Vector2(1, 0.5f), new Vector2(-40, 0)));
        y -= RowStep;
    }

    private static void LanguageRow(UiKit ui, RectTransform column, DesktopSettingsController desktop, ref float y)
    {
        var row = ui.Row(column.Transform, "LanguageRow", "Language", y, RowHeight, labelWidth: 340);
        ui.RoundButton(row.Transform, "btnLanguagePrev", "back", new Vector2(1, 0.5f), new Vector2(-430, 0), 84)
            .OnClick.AddListener(desktop.btnLanguagePrev_Click);
        // Left empty because DesktopSettingsController.ShowLanguage writes the name at start. A
        // language step loads the scene again, so the label is never updated in place.
        desktop.languageLabel = ui.Label(row.Transform, "LanguageName", "", 44, bold: true, color: UiArt.Accent, literal: true);
        // Between the arrows with a margin: a long name ("Português", "Indonesia") shrinks on one line.
        UiKit.Place(desktop.languageLabel.GameObject, new Vector2(1, 0.5f), new Vector2(-297, 0), new Vector2(230, 80), new Vector2(0.5f, 0.5f));
        desktop.languageLabel.WordWrap = false;
        desktop.languageLabel.MinFontSize = 22;
        ui.RoundButton(row.Transform, "btnLanguageNext", "next", new Vector2(1, 0.5f), new Vector2(-70, 0), 84)
            .OnClick.AddListener(desktop.btnLanguageNext_Click);
        y -= RowStep;
    }

    private static void FretKeysRow(UiKit ui, RectTransform column, FretKeysSettingsController keys, ref float y)
    {
        var row = ui.Row(column.Transform, "FretKeysRow", "KeyBindings", y, RowHeight, labelWidth: 300);
        // Handler i begins binding lane i, and the arrays filled below use the same index; the
        // three must stay in step or a press would rebind a different lane from the one shown.
        Action[] handlers = { keys.btnFretKey1_Click, keys.btnFretKey2_Click, keys.btnFretKey3_Click };
        for (int i = 0; i < 3; i++)
        {
            // Counts back from the right edge so lane 0 is leftmost: the offsets are -390, -215
            // and -40. Steps of 175 with buttons 160 wide leave 15 units between them.
            var b = ui.Button(row.Transform, "btnFretKey" + (i + 1), "", new Vector2(1, 0.5f), new Vector2(-40 - (2 - i) * 175, 0),
                new Vector2(160, 68), ButtonStyle.Secondary, literal: true);
            b.OnClick.AddListener(handlers[i]);
            keys.fretButtons[i] = b;
            // May be null when the button has no such child; the controller tests each label
            // before writing to it.
            keys.fretLabels[i] = b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<RichText>();
            // "Press a key" is long in some languages: one line that shrinks, never three spilling out.
            if (keys.fretLabels[i] is { } label)
            {
                label.WordWrap = false;
                label.MinFontSize = 16;
                label.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-24, -20);
            }
        }
        y -= RowStep;
    }

    private static void OffsetRow(UiKit ui, RectTransform column, FretKeysSettingsController keys, ref float y)
    {
        var row = ui.Row(column.Transform, "AudioOffsetRow", "AudioOffset", y, RowHeight, labelWidth: 300);
        // Filled by ShowOffset at start, and again when the calibration result is kept or the
        // timing popup reports a change.
        keys.offsetLabel = ui.Label(row.Transform, "AudioOffsetValue", "", 44, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(keys.offsetLabel.GameObject, new Vector2(1, 0.5f), new Vector2(-490, 0), new Vector2(150, 68), new Vector2(0.5f, 0.5f));
        ui.Button(row.Transform, "btnCalibrate", "Calibrate", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(280, 68), ButtonStyle.Secondary)
            .OnClick.AddListener(keys.btnCalibrate_Click);
        // The song's own offset and the hit-error meter.
        ui.RoundButton(row.Transform, "btnTimingOptions", "settings", new Vector2(1, 0.5f), new Vector2(-335, 0), 76)
            .OnClick.AddListener(keys.btnTimingOptions_Click);
        // Hung on the column and not on the row, so it is not among the controls that
        // UniformRowLabels measures. FretKeysSettingsController.Start hides it and listens for its
        // changes.
        keys.timing = TimingSettingsPopup.Build(ui, column.Transform);
        y -= RowStep;
    }

    /// <summary>
    /// Returns the popup still active; FretKeysSettingsController.Start hides it through
    /// keys.calibration. Its Show starts a fresh run each time, so the labels for progress and
    /// result are created empty.
    /// </summary>
    private static AudioCalibrationPopup CalibrationPopup(UiKit ui, RectTransform column)
    {
        var root = UiKit.Child(column.Transform, "CalibrationPopup");
        root.GetComponent<RectTransform>()!.Stretch();
        root.AddComponent<Image>().Color = UiArt.Shade;
        root.AddComponent<WindowFill>();
        var popup = root.AddComponent<AudioCalibrationPopup>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 900));
        var title = ui.Label(panel.Transform, "Title", "CalibrationTitle", 64, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(780, 120));
        var text = ui.Label(panel.Transform, "Message", "CalibrationText", 42, TextAnchor.UpperCenter);
        UiKit.Place(text.GameObject, UiKit.Top, new Vector2(0, -240), new Vector2(780, 140));
        popup.progressLabel = ui.Label(panel.Transform, "Progress", "", 96, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(popup.progressLabel.GameObject, UiKit.Top, new Vector2(0, -380), new Vector2(600, 120));
        popup.resultLabel = ui.Label(panel.Transform, "Result", "", 44, literal: true);
        UiKit.Place(popup.resultLabel.GameObject, UiKit.Top, new Vector2(0, -505), new Vector2(780, 90));
        popup.btnCalibrationKeep = ui.Button(panel.Transform, "btnCalibrationKeep", "Keep", new Vector2(0.5f, 0), new Vector2(-200, 140), new Vector2(380, 150));
        popup.btnCalibrationKeep.OnClick.AddListener(popup.btnCalibrationKeep_Click);
        // Shares its place and size with Keep, which works because the popup shows just one of
        // them: Retry during a run and after a failed one, Keep once there is a result. A change
        // to one position needs the same change to the other.
        popup.btnCalibrationRetry = ui.Button(panel.Transform, "btnCalibrationRetry", "Retry", new Vector2(0.5f, 0), new Vector2(-200, 140), new Vector2(380, 150));
        popup.btnCalibrationRetry.OnClick.AddListener(popup.btnCalibrationRetry_Click);
        ui.Button(panel.Transform, "btnCalibrationCancel", "Cancel", new Vector2(0.5f, 0), new Vector2(200, 140), new Vector2(380, 150), ButtonStyle.Secondary)
            .OnClick.AddListener(popup.btnCalibrationCancel_Click);
        return popup;
    }

    private static void Links(UiKit ui, RectTransform column, SettingsController settings, float y)
    {
        // Above the bottom banner's band (6 % of the window), two-line names included.
        ui.Button(column.Transform, "btnPrivacyPolicy", "PrivacyPolicy", UiKit.Top, new Vector2(-230, y - 15), new Vector2(430, 110), ButtonStyle.Secondary)
            .OnClick.AddListener(settings.btnPrivacyPolicy_click);
        // Level with the privacy button: centres 460 apart and widths of 430 leave a gap of 30.
        var consent = ui.Button(column.Transform, "btnReviewConsent", "ReviewConsent", UiKit.Top, new Vector2(230, y - 15), new Vector2(430, 110), ButtonStyle.Secondary);
        consent.OnClick.AddListener(settings.btnReviewConsent_click);
        // SettingsController.Start shows or hides this button by GdprController.UnderGDPR; the
        // privacy policy button beside it is not touched by that.
        settings.btnGDPR = consent.GameObject;
    }

    // Small print at the foot of the screen, for bug reports: the version and the commit it was built from.
    private static void VersionLine(RectTransform column) =>
        UiKit.TextLabel(column.GameObject, "versionText", $"Zarvex Stage {BuildInfo.Version} ({BuildInfo.Commit})", UiKit.Bottom,
            new Vector2(0, 45), new Vector2(900, 50), 28, UiArt.TextDim);

    /// <summary>
    /// Puts two components on one root: PopupController shows and hides it,
    /// RevokeConsentPopupController handles the confirming button. It is returned active, and
    /// SettingsController.Start hides it.
    /// </summary>
    private static PopupController RevokePopup(UiKit ui, RectTransform column)
    {
        var root = UiKit.Child(column.Transform, "RevokePopup");
        root.GetComponent<RectTransform>()!.Stretch();
        root.AddComponent<Image>().Color = UiArt.Shade;
        root.AddComponent<WindowFill>();
        var popup = root.AddComponent<PopupController>();
        var revoke = root.AddComponent<RevokeConsentPopupController>();
        var panel = ui.Panel(root.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 780));
        var title = ui.Label(panel.Transform, "Title", "ReviewConsent", 64, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(780, 120));
        var text = ui.Label(panel.Transform, "Message", "RevokeConsentText", 42, TextAnchor.UpperCenter);
        // Between the title and the buttons (which start 290 units above the bottom), so three lines fit.
        UiKit.Place(text.GameObject, UiKit.Top, new Vector2(0, -250), new Vector2(780, 230));
        ui.Button(panel.Transform, "RevokeConsent", "RevokeConsent", new Vector2(0.5f, 0), new Vector2(-200, 140), new Vector2(380, 150))
            .OnClick.AddListener(revoke.RevokeConsent_click);
        // Cancel needs no method on a controller: it plays the click itself because
        // PopupController.Hide makes no sound, then hides the popup without touching the consent.
        ui.Button(panel.Transform, "btnRevokeCancel", "Cancel", new Vector2(0.5f, 0), new Vector2(200, 140), new Vector2(380, 150), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.Hide(); });
        return popup;
    }
}
