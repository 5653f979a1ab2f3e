namespace ZV.Game.Songs;

/// <summary>A file the last search found but could not use, with the reason's text key and its value ("" if none).</summary>
public sealed record UnusableSong(string Path, string ReasonKey, string Value = "");
