using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The results on a wide window: the song, its stars and what it earned on the left half; the statistics and
/// the buttons on the right.
/// </summary>
public static class LevelWonWideLayout
{
    public const float LeftX = 0.3f, RightX = 0.7f;
    /// <summary>The halves have room for larger panels than the portrait column.</summary>
    public const float Scale = 1.3f;

    public static void Apply(RectTransform column)
    {
        var wide = WideLayout.Of(column);
        var c = column.Transform;
        GameObject? Find(string name) => c.Find(name)?.GameObject;
        const float s = Scale;
        wide.Move(Find("Heading"), new Vector2(LeftX, 1), new Vector2(0, -300), new Vector2(900, 130), scale: s);
        wide.Move(Find("txtSongTitle"), new Vector2(LeftX, 1), new Vector2(0, -450), scale: s);
        // The play's marks (options, a watched replay) under the song's name, over the stars.
        wide.Move(Find("PlayMarks"), new Vector2(LeftX, 1), new Vector2(0, -575), scale: s);
        wide.Move(Find("Stars"), new Vector2(LeftX, 1), new Vector2(0, -700), scale: s);
        wide.Move(Find("Counters"), new Vector2(LeftX, 1), new Vector2(0, -1050), scale: s);
        wide.Move(Find("TimingPanel"), new Vector2(LeftX, 1), new Vector2(0, -1310), scale: s);
        wide.Move(Find("Statistics"), new Vector2(RightX, 1), new Vector2(0, -450), scale: s);
        wide.Move(Find("ComboStatistics"), new Vector2(RightX, 1), new Vector2(0, -760), scale: s);
        // Low enough that the social row above the buttons stays clear of the grades.
        wide.Move(Find("Buttons"), new Vector2(RightX, 0), new Vector2(0, 250), scale: s);
    }
}
