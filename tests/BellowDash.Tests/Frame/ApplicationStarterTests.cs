using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Frame;

public sealed class ApplicationStarterTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(true, "01.Login")]
    [InlineData(false, "LoadUnderTest")]
    public void TheStarterMovesOnOnlyWhenAskedTo(bool isGoOnStart, string expectedScene)
    {
        game.World.Scenes.Register("LoadUnderTest", 98, _ =>
            new SceneObject("Starter").AddComponent<ApplicationStarter>(s => s.isGoOnStart = isGoOnStart));

        game.LoadScene("LoadUnderTest");
        game.Step(5);

        Assert.Equal(expectedScene, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TheShippedLoadSceneHandsOverToTheLogin()
    {
        game.LoadScene(Velmo.Key.Scene.Load);
        game.Step(5);

        Assert.Equal(Velmo.Key.Scene.Login, SceneManager.ActiveScene.Name);
    }
}
