using System.Collections;
using ZV.Game.Ads;
using ZV.Game.Economy;
using ZV.Game.Gameplay;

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

    /// <summary>
    /// Starts the offer; <paramref name="toGame"/> gets whether the reward was earned. With nothing to double
    /// (<paramref name="paysCoins"/> false) there is no offer and the game starts at once.
    /// </summary>
    public static RewardedInterstitialOffer Run(Component runner, IAdsImplementation ads, PopupInterRewardedController? popup, bool paysCoins, Action<bool> toGame)
    {
        var offer = new RewardedInterstitialOffer(runner, ads, popup, toGame);
        offer.Start(paysCoins);
        return offer;
    }

    /// <summary>
    /// Whether a win of <paramref name="track"/> played as <paramref name="next"/> pays coins the offer could double:
    /// practice and watched replays pay nothing, a catalog song pays its reward, an own song pays by its score.
    /// </summary>
    public static bool PaysCoins(PlaylistTrackData track, PlayRequest? next)
    {
        if (next is { IsPractice: true } or { IsReplay: true }) return false;
        return track.TrackListInfo.trackData.isFromPhone || track.TrackListInfo.rewardCoins > 0;
    }

    private void Start(bool paysCoins)
    {
        // Not counted as offered either: the next song that pays gets the offer the pacing allows.
        if (!paysCoins || !_ads.IsRewardedInterstitialEnabled()) { Finish(false); return; }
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
