namespace ZV.Game.Gameplay;

/// <summary>`zvstage play CHART --headless ...`: plays a chart on a simulated clock and reports the outcome.</summary>
public static class PlayCommand
{
    public static int RunHeadless(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("headless play is not available in this build yet");
        return 2;
    }
}
