/*
 * Builds the game scene once and checks that the UI singleton is the fixture's own and that the
 * opening countdown leads into play.
 */
using ZV.Game.Gameplay;

namespace ZV.Game.Tests.Flow;

[Collection(GameSceneCollection.Name)]
public class GameSceneSmokeTests
{
    [Fact]
    public void Scene_wires_and_reaches_play()
    {
        using var f = new GameSceneFixture();
        Assert.Same(f.UI, UIController.Instance);
        Assert.Equal(GameEngine.GameState.INIT_COUNTING, f.Engine.ActualState);
        Assert.True(f.Host.RunUntil(() => f.Engine.ActualState == GameEngine.GameState.PLAYING, 10));
    }
}
