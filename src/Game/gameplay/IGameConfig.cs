namespace ZV.Game.Gameplay;

/// <summary>Read-only gameplay tuning (filled in by the gameplay work).</summary>
public interface IGameConfig
{
}
