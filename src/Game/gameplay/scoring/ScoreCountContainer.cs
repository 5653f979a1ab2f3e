namespace ZV.Game.Gameplay;

/// <summary>The score of the song so far.</summary>
public class ScoreCountContainer : BaseObject
{
    public int currentScore;
    public int[] hitTypes = Array.Empty<int>();

    public void Construct() => hitTypes = new int[m_configurator.ScoresNormalNote.Length];

    /// <summary>Scores a press on a note of the given type record (matched by asset name).</summary>
    public int Add(int hitType, bool isInSpecialMode, StringVariable? type)
    {
        var cfg = m_configurator;
        int points = 0;
        var name = type?.name;
        if (name != null)
        {
            if (name == cfg.NoteNormal.name) points = cfg.ScoresNormalNote[hitType];
            else if (name == cfg.NoteLarge.name) points = cfg.ScoreLargeNote;
            else if (name == cfg.NoteConnected.name || name == cfg.NoteNode.name) points = cfg.ScoreConnectedNote;
        }
        if (isInSpecialMode) points = SaturatingInt.Multiply(points, cfg.SpecialModeScoreToMultiplyPerHit);
        currentScore = SaturatingInt.Add(currentScore, points);
        hitTypes[hitType] = SaturatingInt.Add(hitTypes[hitType], points);
        return currentScore;
    }

    /// <summary>Scores <paramref name="second"/> seconds of holding; truncated per call. Holds credit no hit-type bucket.</summary>
    public int Add(int hitType, float second, bool isInSpecialMode)
    {
        int points = (int)Math.Clamp(m_configurator.ScoreConnectedNote * (double)second, int.MinValue, int.MaxValue);
        if (isInSpecialMode) points = SaturatingInt.Multiply(points, m_configurator.SpecialModeScoreToMultiplyPerHit);
        currentScore = SaturatingInt.Add(currentScore, points);
        return currentScore;
    }

    public int GetScore() => currentScore;
    public int[] GetScorePerType() => hitTypes;

    public void Reset()
    {
        currentScore = 0;
        Array.Clear(hitTypes);
    }
}
