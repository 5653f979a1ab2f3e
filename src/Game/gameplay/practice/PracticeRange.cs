namespace ZV.Game.Gameplay;

/// <summary>The song time range a practice run loops, with the lead-in played before each loop.</summary>
public sealed class PracticeRange
{
    public const float DefaultLeadIn = 2f;

    public float Start;
    public float End;
    public float LeadIn = DefaultLeadIn;

    /// <summary>Where each loop starts playing (the lead-in before the range, never before the song).</summary>
    public float LoopFrom => MathF.Max(0, Start - LeadIn);
    public float Length => End - Start;
}
