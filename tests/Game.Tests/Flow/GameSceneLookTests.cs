using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Flow;

/// <summary>What the player sees of the game scene's pieces: the countdown, the HUD's labels, the skin's beams.</summary>
[Collection(GameSceneCollection.Name)]
public class GameSceneLookTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Countdown_shows_each_number_from_its_first_frame_for_one_second_over_its_lanes_button()
    {
        using var f = new GameSceneFixture();
        var cd = f.Parts.Countdown;
        var view = cd.GameObject.GetComponent<CountdownView>()!;
        var session = f.Resolve<Session>().Data;
        Assert.Equal(1f, cd.SecondsPerNumber, 4);

        Assert.True(f.Host.RunUntil(() => f.CountdownShown, 2));
        var seen = new List<(string text, double at)>();
        while (f.CountdownShown)
        {
            // Whatever frame the number changed in, it is drawn in that same frame, over its lane's button.
            Assert.True(view.label!.Enabled);
            Assert.Equal(cd.text, view.label.Text);
            int lane = 3 - cd.m_Counter;
            Assert.Same(session.sprBtnStrings[lane], view.badge!.Sprite);
            Assert.True(view.badge.Enabled);
            if (seen.Count == 0 || seen[^1].text != cd.text) seen.Add((cd.text, f.World.Time.TimeAsDouble));
            f.Host.Frame();
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen.Select(s => s.text).ToArray());
        Assert.InRange(seen[1].at - seen[0].at, 1 - 1e-3, 1 + 1.5 * Frame);
        Assert.InRange(seen[2].at - seen[1].at, 1 - 1e-3, 1 + 1.5 * Frame);
        Assert.Equal(GameEngine.GameState.PLAYING, f.State);
    }
}
