/*
 * Pauses the song when the button is pressed and shows the rewarded-video popup, whose events then
 * decide how play goes on. A watched video adds coins to the save, and hiding the popup starts a
 * three-count countdown through the UIController, which leads back to play. While the engine's
 * offerAdShowed is set, the popup's outcome goes to UIController.OnGameEnd instead, and hiding
 * starts no countdown. The popup's events are held only between OnEnable and OnDisable.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>The in-game more-coins button: pauses play to offer coins for a rewarded video.</summary>
public class CoinsIndicatorController : BaseBehaviour
{
    public GameObject? txtX2Activated;
    public TextGraphic? txtCoinsCounter;
    public IMoreCoinsPopup? m_videoRewardedPopupController;
    public GameObject[] gosToHide = Array.Empty<GameObject>();
    protected GameEngine? m_gameEngine;
    protected UIController? m_uiController;
    protected ISoundFxController? m_menuSoundsController;
    protected IGameConfig? m_gameConfig;
    private bool _subscribed;

    public void Construct(UIController uiController, [InjectOptional] GameEngine? gameEngine = null)
    {
        m_uiController = uiController;
        m_gameEngine = gameEngine;
        m_menuSoundsController = SfxController;
        m_gameConfig = m_configurator;
    }

    protected override void Awake()
    {
        txtX2Activated?.SetActive(m_sessionData?.Data.isInterRewardedEarned ?? false);
        UpdateCoins();
    }

    /// <summary>
    /// The flag pairs each subscription with one removal, so a repeated enabling cannot credit one
    /// video twice. A popup assigned after this has run is picked up only at the next enabling.
    /// </summary>
    protected override void OnEnable()
    {
        m_gameEngine ??= World.FindObjectOfType<GameEngine>();
        if (m_videoRewardedPopupController == null || _subscribed) return;
        m_videoRewardedPopupController.OnHide += OnPopupHidden;
        m_videoRewardedPopupController.OnCancel += OnPopupCancelled;
        m_videoRewardedPopupController.OnVideoWatched += OnVideoWatched;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (m_videoRewardedPopupController == null || !_subscribed) return;
        m_videoRewardedPopupController.OnHide -= OnPopupHidden;
        m_videoRewardedPopupController.OnCancel -= OnPopupCancelled;
        m_videoRewardedPopupController.OnVideoWatched -= OnVideoWatched;
        _subscribed = false;
    }

    public void btnCoins_click()
    {
        if (m_gameEngine == null || m_gameEngine.ActualState != GameEngine.GameState.PLAYING || m_videoRewardedPopupController == null) return;
        m_menuSoundsController?.PlaySoundButton();
        m_gameEngine.Pause();
        // When no text comes back, the key itself is used. With 20 coins per video, "Get {0}
        // coins" becomes "Get 20 coins", while a template asking for {1} throws and is shown raw.
        var template = m_localizationManager?.GetText("MoreCoinsMessage") ?? "MoreCoinsMessage";
        string message;
        try { message = string.Format(CultureInfo.InvariantCulture, template, CoinsPerVideo); }
        catch (FormatException) { message = template; } // a broken translation still shows something
        m_videoRewardedPopupController.Show(message);
    }

    private int CoinsPerVideo => m_gameConfig?.CoinsEarneadPerVideoWatched ?? 0;

    private void OnVideoWatched()
    {
        if (m_saveData == null) return;
        m_saveData.AddCoins(CoinsPerVideo);
        UpdateCoins();
        // The balance is compared after the video's coins are credited, so they count towards the
        // price: with a price of 100, 90 held plus 20 gives CONTINUE and 70 plus 20 gives LOSE. A
        // balance equal to the price also continues.
        if (m_gameEngine != null && m_gameEngine.offerAdShowed)
        {
            var state = m_saveData.GetCoins() < (m_gameConfig?.CoinsToBuyContinue ?? 0)
                ? GameEngine.EndGameStates.LOSE : GameEngine.EndGameStates.CONTINUE;
            m_uiController?.OnGameEnd(state);
        }
    }

    private void OnPopupHidden()
    {
        // InSceneMoreCoinsPopup raises OnHide last, after OnVideoWatched or OnCancel has passed
        // the outcome to OnGameEnd; a countdown started here would set the song playing behind
        // that outcome.
        if (m_gameEngine != null && m_gameEngine.offerAdShowed) return;
        m_uiController?.StartCountDown(3, false);
    }

    private void OnPopupCancelled()
    {
        if (m_gameEngine != null && m_gameEngine.offerAdShowed) m_uiController?.OnGameEnd(GameEngine.EndGameStates.LOSE);
    }

    public void UpdateCoins()
    {
        if (txtCoinsCounter != null && m_saveData != null)
            txtCoinsCounter.Text = m_saveData.GetCoins().ToString(CultureInfo.InvariantCulture);
    }
}
