using CorvanaCore;
using ZV.Game.Native.Library;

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
        var n = m_songsDB?.Tracks.Count ?? 0;
        var progress = new List<AchievementProgress.Entry>();
        foreach (var (id, qualifies, unlock) in Checks())
        {
            int count = records == null ? 0 : records.Count(r => r != null && qualifies(r));
            progress.Add(new AchievementProgress.Entry(id, count, n));
            if (records is { Count: > 0 } && count == n) unlock();
        }
        // The desktop's games service shows how far each one is; a phone's service keeps its own.
        ZV.Platform.Engine.CurrentOrNull?.Services.Set(new AchievementProgress(progress));
    }

    private (string Id, Func<SongInfo, bool> Qualifies, Action Unlock)[] Checks() =>
    [
        (GPSIds.achievement_rookie, s => At(s.Score, 0) > 0, UnlockRookie),
        (GPSIds.achievement_street_musician, s => At(s.Score, 1) > 0, UnlockStreetMusician),
        (GPSIds.achievement_rock_star, s => At(s.Score, 2) > 0, UnlockRockStar),
        (GPSIds.achievement_human_metronome, s => s.Hitrate != null && s.Hitrate.Any(h => h >= 100), UnlockHumanMetronome),
        (GPSIds.achievement_star_player, s => s.Stars != null && s.Stars.Any(x => x == 3), UnlockStarPlayer),
    ];

    /// <summary>
    /// Sends the total score; false when there is none yet. Before the first won song the total is 0, and a 0
    /// sent then would stand on the board as the player's score.
    /// </summary>
    public bool SendScoreToLeaderboard()
    {
        var score = m_saveData.GetScore();
        if (score <= 0)
        {
            ZV.Platform.Engine.CurrentOrNull?.Log.Info("Leaderboard: no score to send yet");
            return false;
        }
        m_gpsManager.SendScoreToLeaderboard(GPSIds.leaderboard_best_scores, score);
        return true;
    }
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
    public const string NothingToSendKey = "GlobalScoresNothingToSend";

    public void btnViewLeaderboard() => Social()?.ShowLeaderboard();

    public void btnSubmitScore()
    {
        var social = Social();
        if (social == null) return;
        if (!social.SendScoreToLeaderboard())
        {
            NativeBridge?.ShowToast(Texts.Get(m_localizationManager, NothingToSendKey, "Win a song first: your total score is still 0."));
            return;
        }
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
