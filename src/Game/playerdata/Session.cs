namespace ZV.Game.PlayerData;

/// <summary>Holder of the per-run session record (filled in by the save-file work).</summary>
public class Session : Component
{
}
