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

    public void btnLike_Click() => Social(SocialButtons.Kind.Like);
    public void btnShare_Click() => Social(SocialButtons.Kind.Share);
    // Opened from the menu, so its follows count as the menu's.
    public void btnFollow_Click() => Social(SocialButtons.Kind.Follow);

    private void Social(SocialButtons.Kind kind) =>
        SocialButtons.Press(kind, SfxController, m_facebookManager, World.Log, "Social popup", Consts.Scenes.MainMenu);

    public void btnClose_Click()
    {
        if (popup == null) return;
        popup.playSoundClick();
        popup.OnCancelPressed();
    }
}
