namespace ZV.Game.Gameplay;

/// <summary>How far a run got: what the game-over screen tells the player.</summary>
public sealed record RunSummary(int Score, int ProgressPercent, int NotesHit, int NotesMissed);
