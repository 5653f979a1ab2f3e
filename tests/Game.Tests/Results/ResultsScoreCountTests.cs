/*
 * Loads the level-won scene with a seeded score of 48000 and follows the counter's text from "0"
 * until counting ends. The session data is set before the scene loads, and the counter is sampled
 * while the rig pumps frames.
 */
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Results;

/// <summary>The results screen's score counts up through its score counter, after the stars, to the song's score.</summary>
[Collection(ProgramCollection.Name)]
public class ResultsScoreCountTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_score_counter_counts_from_zero_to_the_songs_score_and_stops_there()
    {
        using var rig = NoAdsMenu.Start(_dir.Path);
        var d = rig.Resolve<ZV.Game.PlayerData.Session>().Data;
        d.songWinScore = 48_000;
        d.songWinStars = 1;
        d.songWinCoins = 4;
        rig.Scenes.LoadSceneAsync(Consts.Scenes.LevelWon, LoadSceneMode.Single);
        rig.WaitFor(Consts.Scenes.LevelWon);

        var screen = rig.World.FindObjectOfType<LevelWonUIController>()!;
        var counter = Assert.IsAssignableFrom<ScoreAnimatorZV2>(screen.scoreAnimator);
        Assert.Equal("0", counter.m_ScoreText!.Text);
        Assert.True(rig.Pump(() => counter.IsCounting, 10));
        var seen = new List<int>();
        // The condition doubles as the sampler: each evaluation records the number shown, and
        // pumping ends once the counter stops.
        rig.Pump(() =>
        {
            seen.Add(int.Parse(counter.m_ScoreText.Text, System.Globalization.CultureInfo.InvariantCulture));
            return !counter.IsCounting;
        }, 10);
        Assert.Equal("48000", counter.m_ScoreText.Text);
        // Rising through values in between, never past the score.
        Assert.Contains(seen, v => v > 0 && v < 48_000);
        // Pairs each sample with the next; equal neighbours are allowed, as the text may not
        // change between two samples.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second) && seen.Max() <= 48_000);
        // Further frames show that the finished counter holds its value.
        rig.Host.Frames(30);
        Assert.Equal("48000", counter.m_ScoreText.Text);
    }
}
