namespace ZV.Game.Gameplay;

/// <summary>How wide the timing windows are: the tuning's own windows, wider or narrower.</summary>
public enum HitWindowPreset { Normal = 0, Relaxed = 1, Strict = 2 }
