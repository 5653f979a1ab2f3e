namespace ZV.Game.Gameplay;

/// <summary>The continue offer shown when the mania first runs out.</summary>
public interface IContinuePopupController
{
    /// <summary>The continue was refused or timed out.</summary>
    Action? OnContinueEnded { get; set; }
    /// <summary>The continue was accepted.</summary>
    Action? OnContinueBuyed { get; set; }
    void Show();
    void StartCounting();
    void Hide();
    void CompletedHidded();
    void btnNo_Click();
    void btnYes_Click();
}
