namespace ZV.Game.Gameplay;

/// <summary>
/// Reads the coins a catalog entry pays for a win. The catalog owns the entry's fields and binds a reader in
/// the container; without one a won catalog song pays 0 coins.
/// </summary>
public interface ITrackRewardReader
{
    int RewardCoins(PlaylistTrackData track);
}
