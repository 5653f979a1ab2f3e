namespace ZV.Game.PlayerData;

/// <summary>New-player skin and speed from the gameplay tuning; the record's own defaults when there is none.</summary>
internal static class NewPlayerDefaults
{
    public static int Skin(IGameConfig? config) => config?.SkinDefault ?? 0;
    public static float Speed(IGameConfig? config) => config?.SpeedDefault ?? new PlayerValues().speedSlider;
}
