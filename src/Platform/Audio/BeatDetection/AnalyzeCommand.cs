namespace ZV.Platform.Audio.BeatDetection;

/// <summary>`zvstage analyze FILE [--events FILE]`: runs the beat detector on a file as fast as possible.</summary>
public static class AnalyzeCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("analyze is not available in this build yet");
        return 2;
    }
}
