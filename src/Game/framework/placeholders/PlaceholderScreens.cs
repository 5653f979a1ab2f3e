/*
 * Builds simple screens in code and gives them their behaviour. The private Screen helper sets up
 * the container, canvas, heading and back button, and returns the column and the screen component;
 * the public builders add buttons whose handlers call that component. Choices travel through the
 * shared session data: a handler or Play writes them first and then asks SceneFlowManager for the
 * next scene. The social popup is built apart from this, as a Popup on its own canvas.
 */
using ZV.Platform.UI;

namespace ZV.Game.Framework;

/// <summary>Installer of a screen that later work fills; it registers nothing.</summary>
public sealed class PlaceholderInstaller : EmptySceneInstaller;

/// <summary>
/// A screen kept simple until its own work replaces it: the back key (when no popup is open) goes to
/// <see cref="BackScene"/>, or to the previous scene when that is empty.
/// </summary>
public class PlaceholderScreen : BaseBehaviour
{
    public string BackScene = "";

    protected override void Update()
    {
        // Skips the key while a popup counts as shown in this frame, so one press does not both
        // close a popup and leave the screen.
        if (!(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) || m_popupsManager.IsPopupShwonOnThisFrame) return;
        Back();
    }

    /// <summary>
    /// Shared by the back key and the on-screen button, so both make the click sound and follow the
    /// same route.
    /// </summary>
    public void Back()
    {
        SfxController.PlaySoundButton();
        if (BackScene.Length > 0) SceneFlowManager.ChangeScene(BackScene);
        else SceneFlowManager.GoToLastScene();
    }

    /// <summary>
    /// The live session object, not a copy made here: what a button writes to it is there for later
    /// screens.
    /// </summary>
    public SessionData Session => m_sessionData.Data;

    public void Go(string scene)
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(scene);
    }
}

/// <summary>The song list until the catalog screens exist: one button per catalog song, played at the saved difficulty.</summary>
public class PlaceholderSongList : PlaceholderScreen
{
    private SongDataBase? m_songs;
    private GameApplication? m_app;

    public void Construct(SongDataBase songs, GameApplication app)
    {
        m_songs = songs;
        m_app = app;
    }

    /// <summary>
    /// Gives an empty list until Construct has supplied the song database.
    /// </summary>
    public IReadOnlyList<TrackListInfo> Songs => m_songs?.Tracks ?? (IReadOnlyList<TrackListInfo>)Array.Empty<TrackListInfo>();

    /// <summary>
    /// Fills the session for the chosen song before the game scene is opened. If the preparation
    /// throws GameSceneLaunchException, the player sees a toast and stays on the list.
    /// </summary>
    public void Play(string code)
    {
        SfxController.PlaySoundButtonPlay();
        try
        {
            // The saved difficulty is forced into 0 to 2, so a stored 5 is played as 2 and a
            // stored -1 as 0.
            GameSceneLauncher.PrepareSession(m_sessionData.Data, new GameScenePlayOptions
            {
                Chart = code,
                Difficulty = Math.Clamp(m_saveData.PlayerValues.difficultySelected, 0, 2),
                ContentRoot = m_app?.Options.ContentRoot,
                ResourcesRoot = m_app?.Options.ResourcesRoot,
            }, m_configurator, m_saveData, World.Log);
        }
        catch (GameSceneLaunchException e)
        {
            World.Log.Error("Song cannot be played: " + e.Message);
            NativeBridge.ShowToast(e.Message);
            return;
        }
        // Counted only after a successful preparation, so a song that cannot be played does not
        // add to it.
        m_sessionData.Data.songsStartedOnSession++;
        SceneFlowManager.ChangeScene(Consts.Scenes.GameScene);
    }
}

/// <summary>The screens that later work fills: a heading, their back and forward buttons.</summary>
public static class PlaceholderScreens
{
    /// <summary>
    /// Common frame of the full screens here. T picks the component, so the song list gets its Play
    /// method while the others use the plain screen. An empty back value sends the player to the
    /// previous scene.
    /// </summary>
    private static (RectTransform column, T screen) Screen<T>(Scene scene, UiKit ui, string heading, string back) where T : PlaceholderScreen, new()
    {
        SceneWiring.Context<PlaceholderInstaller>(scene);
        var column = ui.Screen(scene, scene.Name + "Canvas");
        ui.Heading(column, heading);
        var screen = column.GameObject.AddComponent<T>();
        screen.BackScene = back;
        ui.RoundButton(column.Transform, "btnBack", "back", new Vector2(0, 1), new Vector2(110, -150), 130).OnClick.AddListener(screen.Back);
        return (column, screen);
    }

    /// <summary>
    /// Both buttons open the same song list; they differ only in the game type, which is written to
    /// the session before the scene changes.
    /// </summary>
    public static void ModeSelection(Scene scene, UiKit ui)
    {
        var (column, screen) = Screen<PlaceholderScreen>(scene, ui, "ChooseMode", Consts.Scenes.MainMenu);
        ui.Button(column.Transform, "btnClassic", "Classic", UiKit.Center, new Vector2(0, 160), new Vector2(700, 190))
            .OnClick.AddListener(() => { screen.Session.gameType = GameTypes.Classic; screen.Go(Consts.Scenes.ClassicMusicSelection); });
        ui.Button(column.Transform, "btn_Local", "Local", UiKit.Center, new Vector2(0, -80), new Vector2(700, 190), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { screen.Session.gameType = GameTypes.Local; screen.Go(Consts.Scenes.ClassicMusicSelection); });
    }

    public static void ClassicMusicSelection(Scene scene, UiKit ui, SongDataBase list)
    {
        var (column, screen) = Screen<PlaceholderSongList>(scene, ui, "Songs", Consts.Scenes.ModeSelection);
        ui.RoundButton(column.Transform, "btnStore", "next", new Vector2(1, 1), new Vector2(-110, -150), 130)
            .OnClick.AddListener(() => screen.Go(Consts.Scenes.Store));
        // The first button sits at -330 and each next one 145 lower. At 130 high that leaves a gap
        // of 15, and the tenth and last lands at -1635.
        float y = -330;
        foreach (var t in list.Tracks.Take(10))
        {
            // Captured by the click handler below, so each button plays its own song. It also
            // serves as the label when the track has no name.
            var code = t.internalCode;
            var b = ui.Button(column.Transform, code, $"{t.trackData?.TrackName ?? code}", UiKit.Top, new Vector2(0, y), new Vector2(840, 130),
                ButtonStyle.Secondary, literal: true);
            b.OnClick.AddListener(() => screen.Play(code));
            y -= 145;
        }
    }

    public static void LevelWon(Scene scene, UiKit ui) => Results(scene, ui, "LevelWon");
    public static void GameOver(Scene scene, UiKit ui) => Results(scene, ui, "GameOver");

    /// <summary>
    /// Both result screens share this layout and differ only in the heading. Restart opens the game
    /// scene again without preparing a new session here, so it relies on what the session already
    /// holds.
    /// </summary>
    private static void Results(Scene scene, UiKit ui, string heading)
    {
        var (column, screen) = Screen<PlaceholderScreen>(scene, ui, heading, Consts.Scenes.ClassicMusicSelection);
        ui.Button(column.Transform, "btnRestart", "Restart", UiKit.Center, new Vector2(0, 60), new Vector2(640, 180), ButtonStyle.Positive)
            .OnClick.AddListener(() => screen.Go(Consts.Scenes.GameScene));
        ui.Button(column.Transform, "btnMenu", "Menu", UiKit.Center, new Vector2(0, -160), new Vector2(640, 180), ButtonStyle.Secondary)
            .OnClick.AddListener(() => screen.Go(Consts.Scenes.ClassicMusicSelection));
    }

    public static void Store(Scene scene, UiKit ui)
    {
        // The empty back scene makes the back button return to the screen the player came from
        // instead of a fixed one.
        var (column, _) = Screen<PlaceholderScreen>(scene, ui, "Store", "");
        var note = ui.Label(column.Transform, "Message", "StoreSoon", 52);
        UiKit.Place(note.GameObject, UiKit.Center, Vector2.Zero, new Vector2(860, 300));
    }

    /// <summary>A popup scene over the current screen; closing it unloads it.</summary>
    public static void SocialPopup(Scene scene, UiKit ui)
    {
        // Does not use the Screen helper, so there is no PlaceholderScreen here to handle the back
        // key; closing goes through the Popup component.
        SceneWiring.Context<PlaceholderInstaller>(scene);
        var root = scene.CreateObject("SocialPopupCanvas");
        var column = ui.PopupScreen(root, 5);
        var popup = root.AddComponent<Popup>();
        var panel = ui.Panel(column.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(880, 760));
        var title = ui.Label(panel.Transform, "Title", "FollowUs", 70, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(760, 120));
        var text = ui.Label(panel.Transform, "Message", "FollowUsText", 46);
        UiKit.Place(text.GameObject, UiKit.Center, new Vector2(0, 20), new Vector2(760, 300));
        // Plays the click itself and then takes the popup's own cancel route.
        ui.Button(panel.Transform, "btnClose", "Close", UiKit.Bottom, new Vector2(0, 130), new Vector2(520, 160), ButtonStyle.Secondary)
            .OnClick.AddListener(() => { popup.playSoundClick(); popup.OnCancelPressed(); });
    }
}
