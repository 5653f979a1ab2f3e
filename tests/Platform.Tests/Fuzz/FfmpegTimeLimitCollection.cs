namespace ZV.Platform.Tests.Fuzz;

/// <summary>Tests that change the FFmpeg time limit run apart from the other decoding tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FfmpegTimeLimitCollection
{
    public const string Name = "FFmpeg time limit";
}
