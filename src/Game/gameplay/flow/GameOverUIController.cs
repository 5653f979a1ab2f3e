namespace ZV.Game.Gameplay;

/// <summary>The game-over scene's buttons: back to the song list, or the same song again.</summary>
public class GameOverUIController : BaseBehaviour
{
    public void btnMenu_Click()
    {
        SfxController?.PlaySoundButton();
        SceneFlowManager?.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    public void btnRestart_Click()
    {
        SfxController?.PlaySoundButtonPlay();
        SceneFlowManager?.ChangeScene(Consts.Scenes.GameScene);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) btnMenu_Click();
    }
}
