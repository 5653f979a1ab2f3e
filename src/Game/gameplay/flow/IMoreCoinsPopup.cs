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
