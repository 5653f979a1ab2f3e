using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The rating prompt of the results screen: every T-th won song until the player rates, five stars, then the
/// store page (4 or 5 stars) or a feedback mail (fewer).
/// </summary>
public class RatePopupController : BaseBehaviour
{
    public RatePopupStars? stars;
    public GameObject? PutStarsPopup;
    public GameObject? SendCommentPopup;
    public GameObject? RateOnStorePopup;
    public GameObject? ThanksPopup;
    public TextGraphic? TxtComment;
    public int _starsRated;
    protected IFirebaseManager? m_firebaseManager;

    public void Construct([InjectOptional] IFirebaseManager? firebaseManager = null) => m_firebaseManager = firebaseManager;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Counts a won song and shows the stars when their turn has come.</summary>
    public void Show()
    {
        var pv = m_saveData.PlayerValues;
        if (!pv.userAlreadyRated && NativeBridge.IsPopupRateEnable() && pv.countToShowRatePopup >= m_configurator.TimesToShowRatePopup - 1)
        {
            pv.countToShowRatePopup = 0;
            m_saveData.Save();
            ShowOnly(PutStarsPopup);
            GameObject.SetActive(true);
        }
        else
        {
            pv.countToShowRatePopup += 1;
            m_saveData.Save();
        }
    }

    public void EvaluateRate()
    {
        PutStarsPopup?.SetActive(false);
        _starsRated = stars?.GetSelectedStars() ?? 0;
        if (_starsRated < 4)
        {
            m_firebaseManager?.LogCustomEvent("Rate123");
            SendCommentPopup?.SetActive(true);
        }
        else
        {
            m_firebaseManager?.LogCustomEvent("Rate45");
            RateOnStorePopup?.SetActive(true);
        }
    }

    public void OnRateNow()
    {
        m_saveData.PlayerValues.userAlreadyRated = true;
        m_saveData.Save();
        NativeBridge.OpenStoreToRate();
        Hide();
    }

    public void OnCommentSend()
    {
        m_saveData.PlayerValues.userAlreadyRated = true;
        m_saveData.Save();
        NativeBridge.OpenEmailAppToSendEmail(TxtComment?.Text ?? "");
        SendCommentPopup?.SetActive(false);
        ThanksPopup?.SetActive(true);
    }

    public void PlayButtonSound() => SfxController?.PlaySoundButton();

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Hide();
    }

    private void ShowOnly(GameObject? panel)
    {
        foreach (var p in new[] { PutStarsPopup, SendCommentPopup, RateOnStorePopup, ThanksPopup }) p?.SetActive(p == panel);
    }
}

/// <summary>The five stars and the accept button, which wakes up at the first star touched.</summary>
public class RatePopupStars : BaseBehaviour
{
    public Button? BtnAccept;
    public StarToggle[] stars = Array.Empty<StarToggle>();

    // On the first frame: the tuning that tints the button is injected by then.
    protected override void Start()
    {
        if (BtnAccept != null)
        {
            BtnAccept.Interactable = false;
            if (BtnAccept.TargetGraphic != null && m_configurator != null) BtnAccept.TargetGraphic.Color = m_configurator.ButtonDisableColor;
        }
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].parent = this;
            stars[i].index = i;
        }
    }

    /// <summary>Star i and those below it on, those above off.</summary>
    public void OnStarTouched(int index)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].IsSelected = i <= index;
        if (BtnAccept != null && BtnAccept.GameObject.ActiveInHierarchy)
        {
            if (BtnAccept.TargetGraphic != null) BtnAccept.TargetGraphic.Color = Color.White;
            BtnAccept.Interactable = true;
        }
    }

    public int GetSelectedStars() => stars.Count(s => s.IsSelected);
}

/// <summary>One star: touched, it tells its row.</summary>
public class StarToggle : Component, IPointerDownHandler
{
    public Image? image;
    public Sprite? onImage;
    public Sprite? offImage;
    public RatePopupStars? parent;
    public int index;
    public bool isSelected;

    public bool IsSelected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            if (image != null) image.Sprite = value ? onImage : offImage;
        }
    }

    public void OnPointerDown(PointerEventData e) => parent?.OnStarTouched(index);
}
