namespace ZV.Game.Gameplay;

/// <summary>
/// One judged input: how many song-clock frames had passed when it was judged (which orders it against the
/// clock exactly), the song time it was judged at, what it was and on which lane.
/// </summary>
public readonly record struct ReplayInput(int Frame, float Time, InputKind Kind, int Lane);
