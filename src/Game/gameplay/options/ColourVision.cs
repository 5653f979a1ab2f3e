namespace ZV.Game.Gameplay;

/// <summary>Colour visions the lane colours are checked against.</summary>
public enum ColourVision { Normal = 0, Protanopia = 1, Deuteranopia = 2, Tritanopia = 3 }
