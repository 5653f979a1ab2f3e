using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>Mode selection: the built-in songs or the player's own, with the permission note and the search panel.</summary>
public static class ModeSelectionLayout
{
    public static ModeSelectionUIController Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<ModeSelectionInstaller>(scene);
        var column = ui.Screen(scene, "ModeSelectionCanvas");
        ui.Heading(column, "ChooseMode");
        var screen = column.GameObject.AddComponent<ModeSelectionUIController>();
        // The Run method itself is handed over, not its result; the controller calls it the first
        // time Local is opened and passes the action that opens the list.
        screen.FirstLocalSearch = column.GameObject.AddComponent<LocalFirstSearch>().Run;
        // The back button is wired here because the controller has no field for it, while the two
        // cards below are stored and get their handlers from the controller.
        ui.RoundButton(column.Transform, "btnBack", "back", new Vector2(0, 1), new Vector2(110, -150), 130).OnClick.AddListener(screen.GoToMenu);
        screen.m_ButtonClassic = ModeCard(column, ui, "btnClassic", "Classic", "ClassicText", new Vector2(0, 260), ButtonStyle.Primary);
        screen.m_ButtonLocal = ModeCard(column, ui, "btn_Local", "Local", "LocalText", new Vector2(0, -200), ButtonStyle.Secondary);
        screen.popupPermissionExplanation = Note(column, ui, "PopupPermission", "PermissionExplanation");
        screen.m_pnlLoadingLocalSongs = Note(column, ui, "pnlLoadingLocalSongs", "Loading");
        return screen;
    }

    // A large button with the mode's name and a line saying what it holds.
    private static Button ModeCard(RectTransform column, UiKit ui, string name, string key, string textKey, Vector2 offset, ButtonStyle style)
    {
        var b = ui.Button(column.Transform, name, key, UiKit.Center, offset, new Vector2(820, 360), style);
        // The label is found by the child name "Label", so renaming that child in the kit would
        // end in a null reference here. It is moved to the top of the card to leave room for the
        // description.
        var label = b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        label.Place(UiKit.Top, new Vector2(0, -70), new Vector2(700, 120));
        var text = ui.Label(b.GameObject.Transform, "Text", textKey, 42);
        UiKit.Place(text.GameObject, UiKit.Bottom, new Vector2(0, 80), new Vector2(700, 110));
        // The text lies over the card, so it must not take the clicks meant for the button beneath
        // it.
        text.RaycastTarget = false;
        return b;
    }

    private static GameObject Note(RectTransform column, UiKit ui, string name, string key)
    {
        var panel = ui.Panel(column.Transform, name, UiKit.Bottom, new Vector2(0, 260), new Vector2(900, 240));
        var t = ui.Label(panel.Transform, "Label", key, 46);
        t.GameObject.GetComponent<RectTransform>()!.Stretch();
        // With the label stretched over its parent, the size is relative to the panel: 60 narrower
        // and 30 shorter, so 840 by 210 inside 900 by 240.
        t.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-60, -30);
        // The note starts hidden; the controller keeps the returned object and switches it on when
        // it is needed.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>The game-over screen: the song's name, restart and back to the list.</summary>
public static class GameOverLayout
{
    public static GameOverUIController Build(Scene scene, UiKit ui, SessionData? session)
    {
        SceneWiring.Context<GameOverInstaller>(scene);
        var column = ui.Screen(scene, "GameOverCanvas");
        // The title every screen has; the run's account below it says how it went.
        ui.Heading(column, "GameOver");
        var screen = column.GameObject.AddComponent<GameOverUIController>();
        var song = ui.Label(column.Transform, "SongTitle", session?.trackSelected?.TrackListInfo.trackData.TrackName ?? "", 60, literal: true, color: UiArt.TextDim);
        UiKit.Place(song.GameObject, UiKit.Top, new Vector2(0, -330), new Vector2(900, 100));
        // What the run came to, so a loss says how close it was.
        var run = ui.Label(column.Transform, "RunSummary", GameOverSummary.Text(session?.lastRun, ui.T), 50, literal: true, color: UiArt.Text);
        UiKit.Place(run.GameObject, UiKit.Top, new Vector2(0, -560), new Vector2(900, 260));
        run.WordWrap = true;
        // The ways on in one stack under the account: play again, the song list, the replay of this run; the
        // marks line of the play's options under the account it qualifies.
        var buttons = ButtonRow.Build(column.Transform, "Buttons", UiKit.Top, new Vector2(0, -925), new Vector2(680, 590), spacing: 40, vertical: true, pivot: UiKit.Top).Transform;
        screen.btnRestart = ui.Button(buttons, "btnRestart", "Restart", UiKit.Center, Vector2.Zero, new Vector2(680, 190), ButtonStyle.Positive);
        screen.btnMenu = ui.Button(buttons, "btnMenu", "Menu", UiKit.Center, Vector2.Zero, new Vector2(680, 190), ButtonStyle.Secondary);
        ResultsPlayMarks.Build(ui, column, 862, buttons, new Vector2(560, 130));
        return screen;
    }
}

/// <summary>
/// Binds nothing; it serves as the installer type that the game-over scene's context is created
/// with.
/// </summary>
public sealed class GameOverInstaller : Component, IInstaller
{
    public void InstallBindings(DiContainer c) { }
}
