namespace ZV.Game.Gameplay;

/// <summary>One finished practice loop: its notes hit and missed and how long it took in real time.</summary>
public readonly record struct PracticeLoop(int Number, int Hits, int Misses, double RealSeconds)
{
    public int Accuracy => Hits + Misses == 0 ? 100 : (int)Math.Round(100.0 * Hits / (Hits + Misses));
}
