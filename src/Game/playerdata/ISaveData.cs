namespace ZV.Game.PlayerData;

/// <summary>Owner of the player record (filled in by the save-file work).</summary>
public interface ISaveData
{
}
