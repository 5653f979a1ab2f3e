/*
 * Builds the player options page from top to bottom and connects it to its controller. A running
 * height y starts below the heading; each row helper places its row there and lowers y by one
 * step, so the order of the calls is the order on screen. The helpers return the switch or value
 * label they made, which Build stores in the controller for it to fill. The preview and hint are
 * placed from the height left after the last row.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The player options page, reached from settings: no-fail, hit window, lefty and lane colours with a preview.</summary>
public static class PlayerOptionsLayout
{
    /// <summary>
    /// The 10 units by which the step exceeds the row height are the gap between rows.
    /// </summary>
    private const float RowStep = 110;
    private const float RowHeight = 100;

    public static void Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<PlayerOptionsInstaller>(scene);
        var column = ui.Screen(scene, "PlayerOptionsCanvas");
        var c = column.GameObject.AddComponent<PlayerOptionsController>();
        ui.Heading(column, "PlayerOptions");
        ui.RoundButton(column.Transform, "btnBack", "back", new Vector2(0, 1), new Vector2(110, -150), 130).OnClick.AddListener(c.GoBack);

        // Four rows take y from -330 to -770, so the preview goes to -810 and the hint to -1190.
        // Another row moves both down by 110.
        float y = -330;
        c.noFailSwitch = SwitchRow(ui, column, "noFailSwitch", "NoFail", ref y);
        c.noFailSwitch.SetOnSwitch(c.OnNoFail);
        c.hitWindowLabel = StepRow(ui, column, "HitWindow", "btnHitWindow", ref y, c.StepHitWindow);
        c.leftySwitch = SwitchRow(ui, column, "leftySwitch", "Lefty", ref y);
        c.leftySwitch.SetOnSwitch(c.OnLefty);
        c.laneColoursLabel = StepRow(ui, column, "LaneColours", "btnLaneColours", ref y, c.StepLaneColours);
        Preview(ui, column, c, y - 40);
        var hint = ui.Label(column.Transform, "OptionsHint", "PlayerOptionsHint", 38, TextAnchor.UpperCenter);
        UiKit.Place(hint.GameObject, UiKit.Top, new Vector2(0, y - 420), new Vector2(900, 200));
    }

    /// <summary>
    /// Leaves the switch without a handler; the caller attaches one, and the controller's Start
    /// sets the stored state.
    /// </summary>
    private static ButtonToggle SwitchRow(UiKit ui, RectTransform column, string name, string key, ref float y)
    {
        var row = ui.Row(column.Transform, name + "Row", key, y, RowHeight, labelWidth: 500);
        var s = ui.Switch(row.Transform, name, new Vector2(1, 0.5f), new Vector2(-40, 0));
        y -= RowStep;
        return s;
    }

    /// <summary>
    /// Makes a row with a value between two arrows, which call step with -1 and 1; the controller
    /// wraps around at the ends. The value starts empty and is written by the controller's Show.
    /// </summary>
    private static RichText StepRow(UiKit ui, RectTransform column, string key, string name, ref float y, Action<int> step)
    {
        var row = ui.Row(column.Transform, key + "Row", key, y, RowHeight, labelWidth: 330);
        ui.RoundButton(row.Transform, name + "Prev", "back", new Vector2(1, 0.5f), new Vector2(-500, 0), 84).OnClick.AddListener(() => step(-1));
        var label = ui.Label(row.Transform, key + "Value", "", 40, bold: true, color: UiArt.Accent, literal: true);
        // Centred midway between the arrows: (-500 - 70) / 2 = -285.
        UiKit.Place(label.GameObject, new Vector2(1, 0.5f), new Vector2(-285, 0), new Vector2(290, 90), new Vector2(0.5f, 0.5f));
        label.WordWrap = false;
        label.MinFontSize = 22;
        ui.RoundButton(row.Transform, name + "Next", "next", new Vector2(1, 0.5f), new Vector2(-70, 0), 84).OnClick.AddListener(() => step(1));
        y -= RowStep;
        return label;
    }

    // Three gems in the lane colours as the fretboard will show them, on the board's dark colour.
    private static void Preview(UiKit ui, RectTransform column, PlayerOptionsController c, float y)
    {
        var panel = ui.Panel(column.Transform, "LanePreview", UiKit.Top, new Vector2(0, y), new Vector2(900, 320));
        panel.Color = new Color(0.06f, 0.05f, 0.12f, 0.95f);
        for (int i = 0; i < 3; i++)
        {
            var go = UiKit.Child(panel.Transform, "LaneGem" + i);
            // The middle gem is at 0 and the others 260 to each side, leaving 70 units between
            // gems 190 wide.
            UiKit.Place(go, UiKit.Center, new Vector2((i - 1) * 260, 20), new Vector2(190, 190));
            var img = go.AddComponent<Image>();
            img.RaycastTarget = false;
            // The index is the lane the controller colours, and its array holds three, so this
            // loop, that array and the loop in Show must change together.
            c.laneGems[i] = img;
        }
        c.previewNote = ui.Label(panel.Transform, "LanePreviewNote", "", 30, literal: true);
        UiKit.Place(c.previewNote.GameObject, UiKit.Bottom, new Vector2(0, 10), new Vector2(860, 60), new Vector2(0.5f, 0));
    }
}

/// <summary>
/// Adds nothing to the empty installer; it gives Build a type of this page's own to wire the scene
/// with.
/// </summary>
public sealed class PlayerOptionsInstaller : EmptySceneInstaller;

/// <summary>The way to the player options page, placed on the settings screen.</summary>
public static class PlayerOptionsEntry
{
    /// <summary>Beside the screen's heading, opposite the back button.</summary>
    public static Button Build(UiKit ui, RectTransform column)
    {
        var b = ui.Button(column.Transform, "btnPlayerOptions", "PlayerOptions", UiKit.Top, new Vector2(350, -150), new Vector2(300, 110), ButtonStyle.Secondary);
        if (b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<RichText>() is { } label) label.MinFontSize = 18;
        // The click handler is a component on the button itself, so the settings screen needs no
        // method of its own for opening this page.
        b.OnClick.AddListener(b.GameObject.AddComponent<PlayerOptionsOpener>().Open);
        return b;
    }
}

/// <summary>Opens the player options page.</summary>
public sealed class PlayerOptionsOpener : BaseBehaviour
{
    public void Open()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.PlayerOptions);
    }
}
