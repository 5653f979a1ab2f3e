namespace ZV.Game.Ads;

/// <summary>
/// Asks the ads service a few times a second whether a rewarded video is loaded and reports each change, so a
/// button offering a video is greyed out while there is none. One question is out at a time; an answer that
/// arrives after its screen is gone is dropped.
/// </summary>
public sealed class RewardedVideoPoll(IAdsImplementation? ads, Func<bool> alive, Action<bool> changed)
{
    public const float IntervalSeconds = 0.25f;
    private bool _asking;
    private float _since = float.MaxValue;

    /// <summary>The last answer; null before the first.</summary>
    public bool? Ready { get; private set; }

    /// <summary>Call once a frame. With no ads service there is never a video.</summary>
    public void Tick(float deltaSeconds)
    {
        _since += deltaSeconds;
        if (_asking || _since < IntervalSeconds) return;
        _since = 0;
        if (ads == null) { Set(false); return; }
        _asking = true;
        ads.IsRewardedVideoLoaded(ready =>
        {
            _asking = false;
            if (alive()) Set(ready);
        });
    }

    /// <summary>Not ready until the network says so again: a video was just used, or the screen reopened.</summary>
    public void Reset(bool askNow)
    {
        Set(false);
        _since = askNow ? float.MaxValue : 0;
    }

    private void Set(bool ready)
    {
        if (Ready == ready) return;
        Ready = ready;
        changed(ready);
    }
}
