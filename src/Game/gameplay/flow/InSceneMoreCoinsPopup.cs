using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>What the coin buttons need of the popup that offers a rewarded video.</summary>
public interface IMoreCoinsPopup
{
    event Action OnHide;
    event Action OnCancel;
    event Action OnVideoWatched;
    bool IsShown { get; }
    void Show(string message);
    /// <summary>The player accepts: a rewarded video is shown.</summary>
    void Accept();
    /// <summary>The player declines (also the back key).</summary>
    void Cancel();
}

/// <summary>
/// A simple in-scene popup offering a rewarded video. Watched: raises <see cref="OnVideoWatched"/> then hides.
/// Cancelled, or no video available: raises <see cref="OnCancel"/> then hides.
/// </summary>
public class InSceneMoreCoinsPopup : BaseBehaviour, IMoreCoinsPopup
{
    public TextGraphic? txtMessage;
    protected IGameSceneAds? m_adsImplementation;
    private bool _waitingForVideo;

    public event Action? OnHide;
    public event Action? OnCancel;
    public event Action? OnVideoWatched;

    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null) => m_adsImplementation = adsImplementation;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show(string message)
    {
        if (txtMessage != null) txtMessage.Text = message;
        _waitingForVideo = false;
        GameObject.SetActive(true);
    }

    public void Accept()
    {
        if (!IsShown || _waitingForVideo) return;
        if (m_adsImplementation == null) { Cancel(); return; }
        _waitingForVideo = true;
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            if (!_waitingForVideo) return;
            _waitingForVideo = false;
            OnVideoWatched?.Invoke();
            HidePopup();
        }, () =>
        {
            if (!_waitingForVideo) return;
            _waitingForVideo = false;
            Cancel();
        });
    }

    public void Cancel()
    {
        if (!IsShown) return;
        OnCancel?.Invoke();
        HidePopup();
    }

    protected override void Update()
    {
        if (!_waitingForVideo && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))) HidePopup();
    }

    private void HidePopup()
    {
        if (!IsShown) return;
        GameObject.SetActive(false);
        OnHide?.Invoke();
    }
}
