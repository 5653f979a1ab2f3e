namespace ZV.Game.Gameplay;

/// <summary>Counters that stop at the ends of int instead of wrapping: a wrapped score or session count is saved for good.</summary>
public static class SaturatingInt
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}
