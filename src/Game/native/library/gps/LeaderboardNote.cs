namespace ZV.Game.Native.Library;

/// <summary>
/// What raised the total score to <see cref="Score"/> (the song and difficulty just won), left by the game beside
/// a score it is about to send. The desktop's games service keeps it with that entry; a phone's service has none.
/// </summary>
public sealed record LeaderboardNote(long Score, string Text);
