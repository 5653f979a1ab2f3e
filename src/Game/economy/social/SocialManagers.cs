using CorvanaCore;

namespace ZV.Game.Economy;

/// <summary>
/// The games service: signs in at start, unlocks the five progress achievements when every catalog song
/// qualifies, sends the total score to the leaderboard and shows the service's own screens.
/// </summary>
public class SocialManager : BaseObject, IInitializable
{
    protected IGPSFacade m_gpsManager = null!;
    protected IFirebaseManager? m_firebaseManager;
    protected SongDataBase? m_songsDB;

    public bool initialized { get; }

    /// <summary>How the facade is made; unset, the facade host's switch picks the editor or the device variant.</summary>
    public Func<IGPSFacade>? FacadeFactory { get; set; }

    public void Construct([InjectOptional] IFirebaseManager? firebaseManager = null, [InjectOptional] SongDataBase? songsDB = null)
    {
        m_firebaseManager = firebaseManager;
        m_songsDB = songsDB;
    }

    public void Initialize()
    {
        m_gpsManager = FacadeFactory?.Invoke()
            ?? (FacadeHost.Of(ZV.Platform.Engine.Current).EditorVariants ? new GPSFacade.GPSEditorFacade() : GPSFacade.Create());
        m_gpsManager.SignIn();
    }

    public void UnlockRookie() => UnlockAchievement(GPSIds.achievement_rookie);
    public void UnlockStreetMusician() => UnlockAchievement(GPSIds.achievement_street_musician);
    public void UnlockRockStar() => UnlockAchievement(GPSIds.achievement_rock_star);
    public void UnlockHumanMetronome() => UnlockAchievement(GPSIds.achievement_human_metronome);
    public void UnlockStarPlayer() => UnlockAchievement(GPSIds.achievement_star_player);

    public void UnlockAchievement(string id)
    {
        m_firebaseManager?.LogUnlockAchievement(id);
        m_gpsManager.UnlockAchievement(id);
    }

    /// <summary>Re-sends every progress achievement that holds (after each won song).</summary>
    public void CheckAchievements()
    {
        var records = m_saveData.PlayerValues.songsInfo;
        if (records == null || records.Count == 0) return;
        var n = m_songsDB?.Tracks.Count ?? 0;
        var checks = new (Func<SongInfo, bool> Qualifies, Action Unlock)[]
        {
            (s => At(s.Score, 0) > 0, UnlockRookie),
            (s => At(s.Score, 1) > 0, UnlockStreetMusician),
            (s => At(s.Score, 2) > 0, UnlockRockStar),
            (s => s.Hitrate != null && s.Hitrate.Any(h => h >= 100), UnlockHumanMetronome),
            (s => s.Stars != null && s.Stars.Any(x => x == 3), UnlockStarPlayer),
        };
        foreach (var (qualifies, unlock) in checks)
            if (records.Count(r => r != null && qualifies(r)) == n) unlock();
    }

    public void SendScoreToLeaderboard() => m_gpsManager.SendScoreToLeaderboard(GPSIds.leaderboard_best_scores, m_saveData.GetScore());
    public void ShowAchievements() => m_gpsManager.ShowAchievements();
    public void ShowLeaderboard() => m_gpsManager.ShowLeaderboards();

    private static int At(int[]? a, int i) => a != null && i < a.Length ? a[i] : 0;
}

/// <summary>Shares and follows through the social facade; each follow is counted by analytics by where it came from.</summary>
public class FacebookManager : BaseObject, IFacebookManager, IInitializable
{
    protected IFacebookFacade m_facebookFacade = null!;
    protected IFirebaseManager? m_firebaseManager;

    public void Construct([InjectOptional] IFirebaseManager? firebaseManager = null) => m_firebaseManager = firebaseManager;

    /// <summary>How the facade is made; unset, the facade host's switch picks the editor or the device variant.</summary>
    public Func<IFacebookFacade>? FacadeFactory { get; set; }

    public void Initialize() =>
        m_facebookFacade = FacadeFactory?.Invoke()
            ?? (FacadeHost.Of(ZV.Platform.Engine.Current).EditorVariants ? new FacebookFacade.FacebookEditorFacade() : FacebookFacade.Create());

    public void ShareGamePageLink() => m_facebookFacade.ShareGamePageLink();
    public void ShareLink(string url) => m_facebookFacade.ShareLink(url);
    public void OpenPageToLike() => m_facebookFacade.OpenPageToLike();

    public void FollowInstagram(string sceneCaller)
    {
        var ev = sceneCaller switch
        {
            "LevelWon" => "InstagramFollowLvlWon",
            "Menu" => "InstagramFollowMenu",
            nameof(InstagramLikePopupController) => "InstagramPopupFollow",
            _ => null,
        };
        if (ev != null) m_firebaseManager?.LogCustomEvent(ev);
        m_facebookFacade.FollowInstagram();
    }
}

/// <summary>The small scores panel: the leaderboard, sending the total score, the achievements.</summary>
public class PopupGlobalScoresUI : BaseBehaviour
{
    protected SocialManager? m_socialManager;

    public void Construct([InjectOptional] SocialManager? socialManager = null) => m_socialManager = socialManager;

    public const string ScoreSentKey = "GlobalScoresSent";

    public void btnViewLeaderboard() => Social()?.ShowLeaderboard();

    public void btnSubmitScore()
    {
        var social = Social();
        if (social == null) return;
        social.SendScoreToLeaderboard();
        // The service answers nothing: say what was sent.
        NativeBridge?.ShowToast(Texts.Format(m_localizationManager, ScoreSentKey, "Score sent: {0}",
            m_saveData.GetScore().ToString("N0", System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void btnShowAchievements() => Social()?.ShowAchievements();

    // Said in the log rather than lost when the games service is not wired.
    private SocialManager? Social()
    {
        if (m_socialManager == null) World.Log.Error("Scores: no games service to ask");
        return m_socialManager;
    }
}
