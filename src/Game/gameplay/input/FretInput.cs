namespace ZV.Game.Gameplay;

public enum FretInputKind { Down, Up, Enter, Leave }

/// <summary>One fret event as the game judged it: what happened, on which lane, at which song time (seconds).</summary>
public readonly record struct FretInput(FretInputKind Kind, int Lane, double SongTime);
