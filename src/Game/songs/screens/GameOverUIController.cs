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
        else if (Input.GetKeyDown(Key.Enter)) RestartGame();
    }
}
