/*
 * Checks that two frames after booting, the current scene is the loading scene and an object named
 * Canvas exists.
 */
namespace Pileup.Game.Tests;

public sealed class BootTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void Boot_loads_the_loading_scene_with_a_canvas()
    {
        using var game = new TestGame(backend.Url);
        game.Frames(2);
        Assert.Equal(GameApp.LoadingSceneIndex, game.Host.CurrentScene.BuildIndex);
        Assert.NotNull(game.Host.Find("Canvas"));
    }
}
