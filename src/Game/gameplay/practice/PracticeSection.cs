namespace ZV.Game.Gameplay;

/// <summary>One practice section of a chart: song time range and how many notes it holds.</summary>
public readonly record struct PracticeSection(int Number, float Start, float End, int Notes);
