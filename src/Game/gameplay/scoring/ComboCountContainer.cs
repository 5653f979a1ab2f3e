namespace ZV.Game.Gameplay;

/// <summary>Timing grades and the current and best run of hits.</summary>
public class ComboCountContainer : BaseObject
{
    public int bestCombo;
    public int currentCombo;
    public int[] hitTypes = Array.Empty<int>();
    /// <summary>Signed timing error of every graded hit in seconds (positive: late), for the results screen.</summary>
    public readonly List<float> timingErrors = new();

    public void Construct() => hitTypes = new int[m_configurator.ScoresNormalNote.Length];

    /// <summary>Grades a hit by its timing error in seconds and extends the combo; returns the hit type.</summary>
    public int Add(float hitDistance)
    {
        var bounds = m_configurator.ComboHitDistanceValue;
        // A wider or narrower window preset grades the error as if the windows were scaled.
        float scale = m_sessionData?.Data.currentPlay.Options.WindowScale ?? 1f;
        if (scale != 1f) hitDistance /= scale;
        int type = bounds.Length - 1;
        for (int i = 0; i < bounds.Length; i++)
            if (hitDistance <= bounds[i]) { type = i; break; }
        hitTypes[type] = SaturatingInt.Add(hitTypes[type], 1);
        currentCombo = SaturatingInt.Add(currentCombo, 1);
        if (currentCombo > bestCombo) bestCombo = currentCombo;
        return type;
    }

    public void ResetCurrentCombo() => currentCombo = 0;

    public void RecordTiming(float signedError)
    {
        if (float.IsFinite(signedError)) timingErrors.Add(signedError);
    }

    public void Reset()
    {
        timingErrors.Clear();
        bestCombo = 0;
        currentCombo = 0;
        Array.Clear(hitTypes);
    }

    public int GetBestCombo() => bestCombo;
    public int GetCurrentCombo() => currentCombo;
    public int[] GetNoteHits() => hitTypes;
}
