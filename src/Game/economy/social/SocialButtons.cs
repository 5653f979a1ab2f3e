namespace ZV.Game.Economy;

/// <summary>
/// What the Like, Share and Follow buttons of a screen do: the button sound, then the social manager. A screen
/// opened without the social services says so in the log instead of doing nothing silently.
/// </summary>
public static class SocialButtons
{
    public enum Kind { Like, Share, Follow }

    /// <param name="screen">Names the screen in the error line.</param>
    /// <param name="followCaller">Where a follow is counted from (the analytics event follows it).</param>
    public static void Press(Kind kind, ISoundFxController? sfx, IFacebookManager? social, Log log, string screen, string followCaller)
    {
        sfx?.PlaySoundButton();
        if (social == null)
        {
            log.Error(screen + ": no social manager to open the page");
            return;
        }
        switch (kind)
        {
            case Kind.Like: social.OpenPageToLike(); break;
            case Kind.Share: social.ShareGamePageLink(); break;
            default: social.FollowInstagram(followCaller); break;
        }
    }
}
