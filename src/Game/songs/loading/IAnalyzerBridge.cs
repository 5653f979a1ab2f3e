namespace ZV.Game.Songs;

/// <summary>Starts the live analysis of an own song and hands back the chart it fills while the audio plays.</summary>
public interface IAnalyzerBridge
{
    TrackLevelVersion StartAnalysis(TrackListInfo trackListInfo, AudioClip audioClip, int difficulty);
}
