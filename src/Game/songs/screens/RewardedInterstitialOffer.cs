using System.Collections;
using ZV.Game.Ads;
using ZV.Game.Economy;

namespace ZV.Game.Songs;

/// <summary>
/// The rewarded interstitial before a song: when one is enabled and loaded, its countdown popup announces it;
/// closed first, the song starts without it; left to count down, the ad runs and the song starts when it ends.
/// The game is reached exactly once, whatever (and however often) the ad network answers.
/// </summary>
public sealed class RewardedInterstitialOffer
{
    private readonly Component _runner;
    private readonly IAdsImplementation _ads;
    private readonly PopupInterRewardedController? _popup;
    private readonly Action<bool> _toGame;
    private Action? _onHide;

    /// <summary>The game was reached (with whether the reward was earned).</summary>
    public bool Done { get; private set; }

    private RewardedInterstitialOffer(Component runner, IAdsImplementation ads, PopupInterRewardedController? popup, Action<bool> toGame)
    {
        _runner = runner;
        _ads = ads;
        _popup = popup;
        _toGame = toGame;
    }

    /// <summary>Starts the offer; <paramref name="toGame"/> gets whether the reward was earned.</summary>
    public static RewardedInterstitialOffer Run(Component runner, IAdsImplementation ads, PopupInterRewardedController? popup, Action<bool> toGame)
    {
        var offer = new RewardedInterstitialOffer(runner, ads, popup, toGame);
        offer.Start();
        return offer;
    }

    private void Start()
    {
        if (!_ads.IsRewardedInterstitialEnabled()) { Finish(false); return; }
        bool asked = false;
        _ads.IsRewardedInterstitialLoaded(loaded =>
        {
            if (asked) return;
            asked = true;
            _ads.MarkRewardedInterstitialAsOffered();
            if (!loaded || _popup == null) { Finish(false); return; }
            if (_runner.IsActiveAndEnabled) _runner.StartCoroutine(ShowPopupNextFrame());
            else Finish(false);
        });
    }

    private IEnumerator ShowPopupNextFrame()
    {
        yield return null;
        var popup = _popup!;
        _onHide = () =>
        {
            popup.onHide -= _onHide;
            if (popup.ShowInterRewarded) ShowAd();
            else Finish(false);
        };
        popup.onHide += _onHide;
        popup.CantCoins = 0;
        popup.Show();
    }

    private void ShowAd() => _ads.ShowRewardedInterstitial(() => Finish(true), () => Finish(false));

    private void Finish(bool earned)
    {
        if (Done) return;
        Done = true;
        if (!_runner.Exists()) return;
        _toGame(earned);
    }
}
