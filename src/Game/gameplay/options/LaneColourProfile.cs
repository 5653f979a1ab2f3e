namespace ZV.Game.Gameplay;

/// <summary>Which colours the three lanes use: the skin's own, or a preset that stays apart for a colour vision.</summary>
public enum LaneColourProfile { Skin = 0, Deuteranopia = 1, Protanopia = 2, Tritanopia = 3, HighContrast = 4 }
