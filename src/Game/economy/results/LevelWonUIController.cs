using System.Collections;
using System.Globalization;
using ZV.Game.Ads;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The results of a won song. They are stored on the first frame, before any animation, so leaving early loses
/// nothing; then the stars appear one by one, the coins and the score count up, the statistics show, and the
/// collect-coins popup offers to double the coins with a rewarded video.
/// </summary>
public abstract class LevelWonUIController : BaseBehaviour
{
    public float animationDuration = 1.2f;
    /// <summary>Seconds the counted results stay readable before the collect-coins popup covers them.</summary>
    public float readingTime = 1.5f;
    public StarsLevelWonController starsController = null!;
    public CoinAnimationHolder coinAnimator = null!;
    public ScoreAnimator? scoreAnimator;
    public GameObject? comboStatsPanel;
    public GameObject? statsPanel;
    /// <summary>The timing histogram and offset suggestion, shown with the statistics.</summary>
    public GameObject? timingPanel;
    public GameObject? buttonsPanel;
    public RatePopupController? ratePopup;
    public CollectCoinsLevelWonController? m_CollectCoinsPopup;
    public Button? btnMenu;
    public Button? btnRestart;
    public Button? btnNext;

    /// <summary>Where the limited-offer popup is created: a canvas above the results.</summary>
    public Transform? limitedOfferParent;

    protected LimitedOfferChecker? m_limitedOfferChecker;
    protected TemplateFactory<LimitedOfferPopup>? m_limitedOfferFactory;
    protected IAdsImplementation m_adsImplementation = null!;
    protected IFacebookManager? m_facebookManager;
    protected SocialManager? m_socialManager;
    protected RemoteConfig? m_remoteConfig;

    /// <summary>
    /// Guards PersistData. LevelResults.Persist adds the coins on every call, so a second run would
    /// pay the song again.
    /// </summary>
    public bool Persisted { get; private set; }
    public bool Finished { get; private set; }
    public TimingSummary Timing { get; private set; }

    public void Construct(IAdsImplementation adsImplementation, [InjectOptional] LimitedOfferChecker? limitedOfferChecker,
        [InjectOptional] TemplateFactory<LimitedOfferPopup>? limitedOfferFactory = null,
        [InjectOptional] IFacebookManager? facebookManager = null, [InjectOptional] SocialManager? socialManager = null,
        [InjectOptional] RemoteConfig? remoteConfig = null)
    {
        m_facebookManager = facebookManager;
        m_socialManager = socialManager;
        m_remoteConfig = remoteConfig;
        m_adsImplementation = adsImplementation;
        m_limitedOfferChecker = limitedOfferChecker;
        m_limitedOfferFactory = limitedOfferFactory;
    }

    /// <summary>The limited-offer popup this screen opened, if any.</summary>
    public LimitedOfferPopup? LimitedOffer { get; private set; }

    public abstract void SetComboPerfectText(string text);
    /// <summary>The accuracy weighted by grade, beside the hit rate.</summary>
    public virtual void SetAccuracyText(string text) { }
    public abstract void SetComboGoodText(string text);
    public abstract void SetComboBadText(string text);
    public abstract void SetComboMissText(string text);
    public abstract void SetMaxComboText(string text);
    public abstract void SetHitRateText(string text);
    public abstract void SetSongTitleText(string text);
    /// <summary>The mean and spread of the hits' timing (beyond the classic four counts).</summary>
    public abstract void SetTimingText(string text);

    protected override void Awake()
    {
        btnMenu?.OnClick.AddListener(GoToMenu);
        btnRestart?.OnClick.AddListener(RestartGame);
        btnNext?.OnClick.AddListener(PlayNextSongOnClick);
        UiKit.MainAction(btnNext); // the keys start there once the buttons show
    }

    protected override void Start()
    {
        ratePopup?.Hide();
        comboStatsPanel?.SetActive(false);
        statsPanel?.SetActive(false);
        timingPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
        var d = m_sessionData.Data;
        SetHitRateText(((int)d.Hitrate).ToString(CultureInfo.InvariantCulture) + "%");
        SetMaxComboText(d.MaxCombo.ToString(CultureInfo.InvariantCulture));
        string Stat(int i) => (d.ComboStats.Length > i ? d.ComboStats[i] : 0).ToString(CultureInfo.InvariantCulture);
        SetComboPerfectText(Stat(0));
        SetComboGoodText(Stat(1));
        SetComboBadText(Stat(2));
        SetComboMissText(Stat(3));
        SetSongTitleText(d.trackSelected?.TrackListInfo.trackData.TrackName ?? "");
        Timing = TimingSummary.From(d.hitTimingErrors, TimingStatistics.WidestWindow(m_configurator));
        SetTimingText(Timing.Describe(m_localizationManager.GetText("Early"), m_localizationManager.GetText("Late"), m_localizationManager.GetText("Milliseconds")));
        SetAccuracyText(GradeAccuracy.Of(d.ComboStats).ToString("0", CultureInfo.InvariantCulture) + "%");
        Invoke(ShowStars, 0.2f);
        PersistData();
    }

    public void PersistData()
    {
        if (Persisted) return;
        Persisted = true;
        LevelResults.Persist(m_sessionData.Data, m_saveData);
        if (m_socialManager == null)
        {
            World.Log.Error("Results: no games service for the achievements and the leaderboard");
            return;
        }
        m_socialManager.CheckAchievements();
        // The board keeps totals only; the desktop's service notes which song brought this one.
        var title = m_sessionData.Data.trackSelected?.TrackListInfo.trackData?.TrackName;
        if (!string.IsNullOrEmpty(title))
        {
            var d = Math.Clamp(m_saveData.PlayerValues.difficultySelected, 0, 2);
            var difficulty = m_localizationManager.GetText(new[] { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" }[d]);
            World.Services.Set(new ZV.Game.Native.Library.LeaderboardNote(m_saveData.GetScore(), title + "  ·  " + difficulty));
        }
        m_socialManager.SendScoreToLeaderboard();
    }

    private void ShowStars()
    {
        // Subscribed before the start because with zero stars the event is raised inside
        // StartAnimation itself; a later subscription would miss it and the sequence would stop
        // here.
        starsController.OnAnimationFinish += onAnimationCoinsFinish;
        starsController.StartAnimation(m_sessionData.Data.songWinStars);
    }

    public virtual void onAnimationCoinsFinish()
    {
        starsController.OnAnimationFinish -= onAnimationCoinsFinish;
        var d = m_sessionData.Data;
        coinAnimator.StartAnimation(d.songWinCoins, animationDuration);
        scoreAnimator?.StartAnimation(d.songWinScore);
        comboStatsPanel?.SetActive(true);
        statsPanel?.SetActive(true);
        timingPanel?.SetActive(true);
        buttonsPanel?.SetActive(true);
        if (d.isInterRewardedEarned || m_CollectCoinsPopup == null || d.currentPlay.IsReplay)
        {
            onHidePopupCoins();
            return;
        }
        StartCoroutine(OfferCoinsAfterReading(d.songWinCoins));
    }

    // The player reads the counted results before any offer covers them.
    private IEnumerator OfferCoinsAfterReading(int coins)
    {
        float wait = MathF.Max(0, animationDuration) + MathF.Max(0, readingTime);
        if (wait > 0) yield return new WaitForSeconds(wait);
        if (Finished || m_CollectCoinsPopup == null) yield break;
        m_CollectCoinsPopup.onHide = onHidePopupCoins;
        m_CollectCoinsPopup.onRewardedEarned = coinAnimator.ShowX2;
        m_CollectCoinsPopup.Show(coins);
    }

    /// <summary>The end of the results: the rating prompt decides itself; the offer check runs, then maybe the offer.</summary>
    public void onHidePopupCoins()
    {
        if (Finished) return;
        Finished = true;
        // A watched replay is not a play: no rating prompt and no offer after it.
        if (m_sessionData.Data.currentPlay.IsReplay) return;
        ratePopup?.Show();
        if (m_limitedOfferChecker == null) return;
        // The check moves a running or waiting offer on; its answer does not gate the start of a new one.
        m_limitedOfferChecker.CheckLimitedOffer();
        if (!m_limitedOfferChecker.IsShowLimitedOfferPopup()) return;
        if (m_limitedOfferFactory == null)
        {
            World.Log.Error("Limited offer due but no popup to show it");
            return;
        }
        LimitedOffer = limitedOfferParent != null ? m_limitedOfferFactory.Create(limitedOfferParent) : m_limitedOfferFactory.Create();
    }

    public void GoToMenu()
    {
        SfxController.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    public void RestartGame()
    {
        SfxController.PlaySoundButtonPlay();
        // The results are already stored; clearing the flag keeps this song's reward from doubling
        // the coins of the next one.
        m_sessionData.Data.isInterRewardedEarned = false;
        SceneFlowManager.ChangeScene(Consts.Scenes.GameScene);
    }

    public void PlayNextSongOnClick()
    {
        m_sessionData.Data.isInterRewardedEarned = false;
        // The list opens on the next song that can be played, not on the one just finished.
        var d = m_sessionData.Data;
        if (GameApplication.Of(World)?.Services.TryResolve<PlaylistManager>() is { } playlists && d.trackSelected is { } played)
        {
            var filter = played.TrackListInfo.trackData.isFromPhone ? PlaylistManager.PlaylistFilter.Local : PlaylistManager.PlaylistFilter.BuiltIn;
            if (NextSong.After(playlists.GetPlaylist(filter), played.Code) is { } next) d.trackSelected = next;
        }
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    public void PlayButtonSound() => SfxController.PlaySoundButton();

    public void btnLike_Click() => Social(SocialButtons.Kind.Like);
    public void btnShare_Click() => Social(SocialButtons.Kind.Share);
    public void btnFollow_Click() => Social(SocialButtons.Kind.Follow);

    private void Social(SocialButtons.Kind kind) =>
        SocialButtons.Press(kind, SfxController, m_facebookManager, World.Log, "Results", Consts.Scenes.LevelWon);

    protected override void Update()
    {
        // Back leaves the screen only when no popup is up. The offer is tested with IsDestroyed
        // because LimitedOffer keeps its reference after the popup has closed.
        if (!(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))) return;
        if (ratePopup != null && ratePopup.IsShown) return;
        if (m_CollectCoinsPopup != null && m_CollectCoinsPopup.IsShown) return;
        if (LimitedOffer != null && !LimitedOffer.IsDestroyed) return;
        GoToMenu();
    }
}

/// <summary>The results screen of this build: its texts are rich text components.</summary>
public class LevelWonUIControllerZV2 : LevelWonUIController
{
    public RichText? txtPerfect, txtGood, txtBad, txtMiss, txtMaxCombo, txtHitRate, txtSongTitle, txtTiming, txtAccuracy;
    public override void SetAccuracyText(string text) => Set(txtAccuracy, text);

    private static void Set(RichText? t, string s) { if (t != null) t.Text = s; }
    public override void SetComboPerfectText(string text) => Set(txtPerfect, text);
    public override void SetComboGoodText(string text) => Set(txtGood, text);
    public override void SetComboBadText(string text) => Set(txtBad, text);
    public override void SetComboMissText(string text) => Set(txtMiss, text);
    public override void SetMaxComboText(string text) => Set(txtMaxCombo, text);
    public override void SetHitRateText(string text) => Set(txtHitRate, text);
    public override void SetSongTitleText(string text) => Set(txtSongTitle, text);
    // The median and the spread on a line each, so neither shrinks to fit the narrow column.
    public override void SetTimingText(string text) => Set(txtTiming, text.Replace("  ", "\n", StringComparison.Ordinal));
}

/// <summary>The three stars, shown one after another up to the number earned.</summary>
public class StarsLevelWonController : Component
{
    public StarLevelWonController[] stars = Array.Empty<StarLevelWonController>();
    /// <summary>
    /// _count is how many stars will appear, _next the index of the one to start next.
    /// </summary>
    private int _count, _next;
    private bool _active;
    public event Action? OnAnimationFinish;

    public int Shown { get; private set; }

    public void StartAnimation(int n)
    {
        _count = Math.Clamp(n, 0, stars.Length);
        _next = 0;
        _active = true;
        // Removing before adding keeps a single subscription per star when the animation is
        // started again.
        foreach (var s in stars) { s.OnAnimationFinish -= OnStarFinished; s.OnAnimationFinish += OnStarFinished; }
        // With no star to report back, the end has to be raised here, before StartAnimation
        // returns.
        if (_count == 0)
        {
            _active = false;
            OnAnimationFinish?.Invoke();
        }
        else PlayNext();
    }

    private void PlayNext()
    {
        stars[_next].Show();
        _next++;
        // Turns false as soon as the last star starts, not when it has finished growing.
        if (_next >= _count) _active = false;
    }

    /// <summary>
    /// For two stars: the first reports, _next is 1 and below 2, so the second starts; the second
    /// is stars[1], so the row is finished.
    /// </summary>
    private void OnStarFinished(StarLevelWonController star)
    {
        Shown++;
        if (star == stars[_count - 1]) OnAnimationFinish?.Invoke();
        else if (_next < _count) PlayNext();
    }

    public bool IsActive => _active;
}

/// <summary>One star: grows in from nothing, then reports itself with its sound.</summary>
public class StarLevelWonController : BaseBehaviour
{
    public Image? image;
    public UiParticles? particles;
    public float showSeconds = 0.35f;
    public event Action<StarLevelWonController>? OnAnimationFinish;

    public void Show() => StartCoroutine(Grow());

    private IEnumerator Grow()
    {
        if (image != null) image.Enabled = true;
        float t = 0;
        while (t < showSeconds)
        {
            t += Clock.DeltaTime;
            // k runs from 0 to 1; the scale is 0.625 at 0.35, peaks at 1.25 at 0.7 and is back to
            // 1 at the end.
            float k = Math.Clamp(t / showSeconds, 0f, 1f);
            // Overshoots a little before settling, like a stamp.
            float s = k < 0.7f ? k / 0.7f * 1.25f : 1.25f - (k - 0.7f) / 0.3f * 0.25f;
            Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        Transform.LocalScale = Vector3.One;
        ActivateParticle();
    }

    /// <summary>
    /// Reports before its own sound and sparks, so the next star, or the step after the stars, has
    /// already been started when they play.
    /// </summary>
    public void ActivateParticle()
    {
        OnAnimationFinish?.Invoke(this);
        SfxController?.PlaySoundToggle();
        particles?.Play();
    }
}

/// <summary>The coin counter: counts the song's coins up one by one over the animation's duration.</summary>
public abstract class CoinAnimationHolder : BaseBehaviour
{
    /// <summary>
    /// Coins still to count; each CountOff moves one from here to counted.
    /// </summary>
    public int coins;
    public int counted;

    public abstract void SetCoinCounterText(string text);

    protected override void Start()
    {
        // The check keeps a Start that comes after counting began from putting the text back to 0.
        if (counted == 0) SetCoinCounterText("0");
    }

    public void StartAnimation(int coinsToCount, float duration)
    {
        coins = Math.Max(0, coinsToCount);
        SetCoinCounterText("0");
        // 40 coins over 1.2 seconds gives one every 0.03. With no coins nothing is started, which
        // also avoids dividing by zero.
        if (coins > 0) StartCoroutine(Count(duration / coins));
    }

    private IEnumerator Count(float every)
    {
        while (coins > 0)
        {
            yield return new WaitForSeconds(every);
            CountOff();
        }
    }

    public void CountOff()
    {
        coins -= 1;
        SfxController?.PlaySoundButton();
        counted += 1;
        // The doubled form keeps the plain count and adds a mark, "12 x2", rather than showing 24.
        SetCoinCounterText(m_sessionData.Data.isInterRewardedEarned ? X2(counted) : counted.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowX2() => SetCoinCounterText(X2(counted));

    public static string X2(int counted) => string.Format(CultureInfo.InvariantCulture, "{0} x2", counted);
}

public class CoinAnimationHolderZV2 : CoinAnimationHolder
{
    public RichText? txtCoins;
    public string Current => txtCoins?.Text ?? "";
    public override void SetCoinCounterText(string text) { if (txtCoins != null) txtCoins.Text = text; }
}

/// <summary>Collect the song's coins, or watch a rewarded video to get them once more.</summary>
// After the results screen, so the screen still sees the popup open in the frame the back key closes it.
[ExecutionOrder(100)]
public class CollectCoinsLevelWonController : BaseBehaviour
{
    public RichText? txtCoins;
    public Button? btnCollect;
    public Button? btnDouble;
    public int m_coins;
    public Action? onRewardedEarned;
    public Action? onHide;
    protected IAdsImplementation m_adsImplementation = null!;

    public bool IsShown => GameObject.ActiveSelf;

    public void Construct(IAdsImplementation adsImplementation) => m_adsImplementation = adsImplementation;

    protected override void Awake()
    {
        btnCollect?.OnClick.AddListener(Collect);
        btnDouble?.OnClick.AddListener(Double);
        // Keys start on Collect: a video plays only when the player picks it.
        UiKit.MainAction(btnCollect);
    }

    // The back key closes it as Collect does (the coins are credited already); the results screen's own
    // back key waits while it is shown.
    protected override void Update()
    {
        if (IsShown && Input.GetKeyDown(Key.Escape)) Collect();
    }

    public void Show(int coins)
    {
        m_coins = coins;
        if (txtCoins != null) txtCoins.Text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Pays nothing: the controller's Start has already stored the song's coins, so this only
    /// closes the popup.
    /// </summary>
    public void Collect()
    {
        SfxController.PlaySoundButton();
        Hide();
    }

    /// <summary>
    /// Adds the song's coins a second time once the video is watched, so 40 already stored become
    /// 80, and saves before the counter and the popup change. A cancelled video does nothing, which
    /// leaves the popup open for another choice.
    /// </summary>
    public void Double()
    {
        SfxController.PlaySoundButton();
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            m_saveData.AddCoins(m_coins);
            m_saveData.Save();
            onRewardedEarned?.Invoke();
            Hide();
        }, () => { });
    }

    private void Hide()
    {
        GameObject.SetActive(false);
        // The callback is taken out before it is called, so it runs once per assignment, and the
        // popup already counts as hidden by then.
        var h = onHide;
        onHide = null;
        h?.Invoke();
    }
}
