namespace ZV.Game.Gameplay;

/// <summary>
/// What one opening of the game scene plays with: the player options, a practice range, a replay to watch,
/// a file to record the replay to. Set on the session record before the scene opens; the scene takes it once.
/// </summary>
public sealed class PlayRequest
{
    public PlayerOptions Options = new();
    /// <summary>Set for practice: the song time range looped, with its lead-in.</summary>
    public PracticeRange? Practice;
    /// <summary>Practice opens on its section picker before the countdown (from the song list).</summary>
    public bool PracticeSetup;
    /// <summary>Practice loops before it ends as a finished song (0: until the player leaves).</summary>
    public int PracticeLoops;
    /// <summary>Set when watching a replay: its inputs are fed to the game instead of the player's.</summary>
    public Replay? Watch;
    /// <summary>Where the finished play's replay is written besides the replay folder (the command line's --record-replay).</summary>
    public string? RecordTo;
    /// <summary>The replay of this play once it ended (for "Watch replay").</summary>
    public Replay? Recorded;

    internal Scene? OpenedIn;

    public bool IsPractice => Practice != null;
    public bool IsReplay => Watch != null;

    /// <summary>
    /// The request for the game scene opening now: the one set on <paramref name="data"/> (taken, so the next
    /// opening plays with the saved options again), else the saved options.
    /// </summary>
    public static PlayRequest Take(SessionData data, StoredSettings settings, Scene? scene)
    {
        // Every part of one scene that asks gets the same request, whichever wakes first.
        if (scene != null && ReferenceEquals(data.currentPlay.OpenedIn, scene)) return data.currentPlay;
        var r = data.nextPlay ?? new PlayRequest { Options = PlayerOptions.Load(settings) };
        data.nextPlay = null;
        r.Options.SongSpeed = r.Practice == null ? 1f : PlayerOptions.ClampSpeed(r.Options.SongSpeed);
        r.OpenedIn = scene;
        data.currentPlay = r;
        return r;
    }
}
