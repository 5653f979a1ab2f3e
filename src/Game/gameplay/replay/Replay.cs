namespace ZV.Game.Gameplay;

/// <summary>
/// A finished play as a replay: the chart it was played on (by hash), what changes judgement, the song clock's
/// steps and every judged input, and the outcome it reached. Format: docs/formats.md.
/// </summary>
public sealed class Replay
{
    public const int CurrentVersion = 1;

    public int version = CurrentVersion;
    /// <summary>Catalog song code, or the own song's file name.</summary>
    public string song = "";
    public int difficulty;
    /// <summary>SHA-256 of the chart's notes (<see cref="ReplayChartHash"/>), lower-case hex.</summary>
    public string chartHash = "";
    public string recordedAt = "";
    public bool noFail;
    public int hitWindow;
    public bool infiniteLife;
    public float songSpeed = 1f;
    /// <summary>Each song-clock frame's step in seconds, run-length coded: value, count, value, count ...</summary>
    public float[] frameSteps = Array.Empty<float>();
    /// <summary>Inputs as [frame, kind, lane, time] rows.</summary>
    public float[][] inputs = Array.Empty<float[]>();
    /// <summary>The song-clock frame of each continue taken, in order (none in older files: none taken).</summary>
    public int[] continues = Array.Empty<int>();
    public ReplayOutcome outcome = new();

    public HitWindowPreset HitWindow => Enum.IsDefined((HitWindowPreset)hitWindow) ? (HitWindowPreset)hitWindow : HitWindowPreset.Normal;

    public List<float> Steps()
    {
        var l = new List<float>();
        for (int i = 0; i + 1 < frameSteps.Length; i += 2)
            for (int k = 0; k < (int)frameSteps[i + 1]; k++) l.Add(frameSteps[i]);
        return l;
    }

    public void SetSteps(IReadOnlyList<float> steps)
    {
        var rle = new List<float>();
        for (int i = 0; i < steps.Count;)
        {
            int j = i;
            while (j < steps.Count && steps[j].Equals(steps[i]) && j - i < 1 << 24) j++;
            rle.Add(steps[i]);
            rle.Add(j - i);
            i = j;
        }
        frameSteps = rle.ToArray();
    }

    public List<ReplayInput> Inputs() => inputs.Select(r => new ReplayInput((int)r[0], r[3], (InputKind)(int)r[1], (int)r[2])).ToList();

    public void SetInputs(IEnumerable<ReplayInput> list) =>
        inputs = list.Select(i => new[] { i.Frame, (float)(int)i.Kind, i.Lane, i.Time }).ToArray();
}

/// <summary>What the recorded play reached.</summary>
public sealed class ReplayOutcome
{
    public string endState = "";
    public int score;
    public int maxCombo;
    public int[] comboStats = Array.Empty<int>();
    public int notesHit;
    public int notesMissed;
    /// <summary>Every grade in the order given: hit type 0.. per judged press, -1 per miss.</summary>
    public int[] judgements = Array.Empty<int>();
}
