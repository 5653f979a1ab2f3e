namespace ZV.Game.Songs;

/// <summary>The coins a won catalog song pays, as its catalog entry says.</summary>
public sealed class TrackRewardReader : ITrackRewardReader
{
    public int RewardCoins(PlaylistTrackData track) => track?.TrackListInfo.rewardCoins ?? 0;
}
