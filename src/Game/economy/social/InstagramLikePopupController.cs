using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>Share and follow actions on the social networks, each follow counted by analytics.</summary>
public interface IFacebookManager
{
    void ShareGamePageLink();
    void ShareLink(string url);
    void OpenPageToLike();
    void FollowInstagram(string sceneCaller);
}

/// <summary>
/// Coins for following the game's account, offered by the menu at most once a run, never on the first run,
/// at most every second day, and never again after a follow.
/// </summary>
public class InstagramLikePopupController : BaseBehaviour
{
    public const int Coins = 20;

    public TextGraphic? txtCoins;
    public int m_coins;
    protected IFacebookManager? m_socialManager;
    protected IWallClock m_clock = SystemWallClock.Instance;
    private bool _paid;

    public void Construct([InjectOptional] IFacebookManager? socialManager = null, [InjectOptional] IWallClock? clock = null)
    {
        m_socialManager = socialManager;
        if (clock != null) m_clock = clock;
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void EvaluateAndShow()
    {
        var session = m_sessionData.Data;
        if (session.instagramFollowShowed)
        {
            Hide();
            return;
        }
        var pv = m_saveData.PlayerValues;
        var last = pv.popupInstagramLastDateShowed;
        var neverShown = pv.popupInstagramLastDateShowedTicks == 0;
        var today = m_clock.UtcNow.ToLocalTime().Date;
        var days = (today - last).TotalDays;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "date showed: {0}", last));
        var eligible = !pv.firstRun && !pv.userAlreadyFollowInInstagram;
        if (eligible && ((neverShown && days > 0) || (!neverShown && days >= 2)))
        {
            m_coins = Coins;
            if (txtCoins != null) txtCoins.Text = m_coins.ToString(CultureInfo.InvariantCulture);
            _paid = false;
            GameObject.SetActive(true);
            session.instagramFollowShowed = true;
            pv.popupInstagramLastDateShowed = today;
            m_saveData.Save();
        }
        else Hide();
    }

    public void btnFollowAndLike()
    {
        if (!IsShown || _paid) return;
        SfxController?.PlaySoundButton();
        m_socialManager?.FollowInstagram(nameof(InstagramLikePopupController));
        // The coins are for a follow: nothing opened (no browser), nothing paid; the popup stays for another try.
        if (!ZV.Game.Framework.LinkOpenResult.OpenedThisFrame(World))
        {
            World.Log.Info("Follow: the page did not open, no coins");
            return;
        }
        _paid = true;
        var pv = m_saveData.PlayerValues;
        pv.userAlreadyFollowInInstagram = true;
        // Coins and the follow flag go out in one write.
        m_saveData.AddCoins(m_coins);
        Hide();
    }

    public void Hide() => GameObject.SetActive(false);
}
