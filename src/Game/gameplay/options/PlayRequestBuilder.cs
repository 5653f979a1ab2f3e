namespace ZV.Game.Gameplay;

/// <summary>
/// Turns the command line's play options into the game scene's <see cref="PlayRequest"/>: the saved options
/// with the given ones over them, a practice range from section numbers, or a replay file to watch (whose
/// song, difficulty and options are used, and whose chart must be the one loaded).
/// </summary>
public sealed class PlayRequestBuilder
{
    public bool NoFail;
    public bool Lefty;
    public (int first, int last)? PracticeSections;
    public float? Speed;
    public string? RecordReplay;
    public string? ReplayFile;
    /// <summary>Practice loops before the run ends (0: until the player leaves).</summary>
    public int PracticeLoops;

    private Replay? _replay;

    /// <summary>Reads the replay (if any) and puts its song and difficulty on the play. Throws <see cref="GameSceneLaunchException"/>.</summary>
    public void Prepare(GameScenePlayOptions play)
    {
        if (ReplayFile == null) return;
        try { _replay = Gameplay.ReplayFile.Read(ReplayFile); }
        catch (ReplayFormatException e) { throw new GameSceneLaunchException(e.Message); }
        if (string.IsNullOrEmpty(play.Chart)) play.Chart = _replay.song;
        play.Difficulty = _replay.difficulty;
        play.Autoplay = false;
    }

    public PlayRequest Build(StoredSettings settings, TrackLevelVersion chart, IGameConfig config)
    {
        var options = PlayerOptions.Load(settings);
        if (_replay != null)
        {
            // An own song whose chart was not kept is analysed again while it plays: not the chart it was played on.
            if (chart.Notes.Count == 0)
                throw new GameSceneLaunchException($"The replay {ReplayFile} needs the chart '{_replay.song}' was played on, and this data folder keeps none for it (an own song's chart is kept once a play reaches the song's end)");
            if (ReplayChartHash.Of(chart) != _replay.chartHash)
                throw new GameSceneLaunchException($"The replay {ReplayFile} was played on another chart of '{_replay.song}' (chart hash differs)");
            options.NoFail = _replay.noFail;
            options.HitWindow = _replay.HitWindow;
            options.SongSpeed = _replay.songSpeed;
            config.InfiniteLife = _replay.infiniteLife;
            return new PlayRequest { Options = options, Watch = _replay };
        }
        options.NoFail |= NoFail;
        options.Lefty |= Lefty;
        var r = new PlayRequest { Options = options, RecordTo = RecordReplay };
        if (PracticeSections is { } s)
        {
            var sections = PracticeSectionFinder.Find(chart);
            if (s.last > sections.Count)
                throw new GameSceneLaunchException($"The song has {sections.Count} practice sections; --practice {s.first}-{s.last} asks for more");
            r.Practice = new PracticeRange { Start = sections[s.first - 1].Start, End = sections[s.last - 1].End };
            r.PracticeLoops = PracticeLoops;
            options.SongSpeed = Speed ?? 1f;
        }
        return r;
    }
}
