using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>The screen after a lost song: back to the list, or the same song again. Nothing is stored.</summary>
public class GameOverUIController : BaseBehaviour
{
    public Button? btnMenu;
    public Button? btnRestart;

    protected override void Awake()
    {
        btnMenu?.OnClick.AddListener(GoToMenu);
        btnRestart?.OnClick.AddListener(RestartGame);
        UiKit.MainAction(btnRestart); // Enter plays the song again, as it did before the screen had a key focus
    }

    public void GoToMenu()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    public void RestartGame()
    {
        SfxController.PlaySoundButtonPlay();
        SceneFlowManager.ChangeScene(Consts.Scenes.GameScene);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) GoToMenu();
        // Without key focus (a screen opened alone) Enter still restarts; with it, Enter presses the focused button.
        else if (Input.GetKeyDown(Key.Enter) && FocusNavigator.Of(World) == null) RestartGame();
    }
}
