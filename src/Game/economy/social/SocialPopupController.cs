namespace ZV.Game.Economy;

/// <summary>
/// The social popup over the menu: like the game's page, share the game, follow its account. Each button
/// closes nothing: the player may use several, then Close (or the back key) unloads the popup's scene.
/// </summary>
public class SocialPopupController : BaseBehaviour
{
    public Popup? popup;
    protected IFacebookManager? m_facebookManager;

    public void Construct([InjectOptional] IFacebookManager? facebookManager = null) => m_facebookManager = facebookManager;

    public void btnLike_Click()
    {
        SfxController.PlaySoundButton();
        Social()?.OpenPageToLike();
    }

    public void btnShare_Click()
    {
        SfxController.PlaySoundButton();
        Social()?.ShareGamePageLink();
    }

    // Opened from the menu, so its follows count as the menu's.
    public void btnFollow_Click()
    {
        SfxController.PlaySoundButton();
        Social()?.FollowInstagram(Consts.Scenes.MainMenu);
    }

    public void btnClose_Click()
    {
        if (popup == null) return;
        popup.playSoundClick();
        popup.OnCancelPressed();
    }

    // Said in the log rather than lost when the social services are not wired.
    private IFacebookManager? Social()
    {
        if (m_facebookManager == null) World.Log.Error("Social popup: no social manager to open the page");
        return m_facebookManager;
    }
}
