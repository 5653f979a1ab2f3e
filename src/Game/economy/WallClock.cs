namespace ZV.Game.Economy;

/// <summary>
/// The one source of calendar time for offers, offline earnings and prompts, so a test can set the date
/// instead of waiting for it.
/// </summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that stands where it is put (tests, scripted runs).</summary>
public sealed class SettableWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
}
