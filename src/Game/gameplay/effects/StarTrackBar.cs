using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>One to three stars of a song's best result.</summary>
public sealed class StarTrackBar : Component
{
    public Image?[] starFg = Array.Empty<Image?>();

    public void SetStars(int stars)
    {
        for (int i = 0; i < starFg.Length; i++)
            if (starFg[i] != null) starFg[i]!.Enabled = i < stars;
    }
}
