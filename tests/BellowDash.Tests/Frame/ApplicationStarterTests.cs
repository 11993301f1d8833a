/*
 * Checks what loading a scene with an ApplicationStarter does: the connect language goes back to
 * the configured default and the game moves on to the login scene, unless isGoOnStart is false.
 * Each test has its own GameWorld and steps some frames before it looks, so that the starter can
 * run and the next scene can load.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace BellowDash.Tests.Frame;

public sealed class ApplicationStarterTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(true, "01.Login")]
    [InlineData(false, "LoadUnderTest")]
    public void TheStarterResetsTheLanguageAndMovesOnOnlyWhenAskedTo(bool isGoOnStart, string expectedScene)
    {
        // Takes a language other than the default, so a reset can be told from an untouched value:
        // default JP gives KR, any other gives JP.
        var chosen = VCConfig.Localize.DefaultLanguageType == VCLanguageType.JP ? VCLanguageType.KR : VCLanguageType.JP;
        Prefs.SetInt(VCLocalizeManager.SavedLanguageTypeKey, (int)chosen);
        game.World.Scenes.Register("LoadUnderTest", 98, _ =>
            new SceneObject("Starter").AddComponent<ApplicationStarter>(s => s.isGoOnStart = isGoOnStart));

        game.LoadScene("LoadUnderTest");
        game.Step(5);

        Assert.Equal(expectedScene, SceneManager.ActiveScene.Name);
        Assert.Equal(isGoOnStart ? VCConfig.Localize.DefaultLanguageType : chosen, VCLocalizeManager.SavedLanguageType);
    }

    [Fact]
    public void ALoadedConnectLanguageIsSwitchedToTheDefault()
    {
        var localize = new SceneObject("Localize").AddComponent<VCLocalizeManager>();
        // Keeps the manager through the scene load, so the last assertion reads the same instance
        // that the starter had to change.
        SceneObject.DontDestroyOnLoad(localize.SceneObject);
        game.Step();
        localize.SelectLanguage(VCConfig.Localize.DefaultLanguageType == VCLanguageType.KR ? VCLanguageType.JP : VCLanguageType.KR);

        game.LoadScene(Velmo.Key.Scene.Load);
        game.Step(2);

        Assert.Equal(VCConfig.Localize.DefaultLanguageType, localize.LanguageType);
    }

    [Fact]
    public void TheShippedLoadSceneHandsOverToTheLogin()
    {
        game.LoadScene(Velmo.Key.Scene.Load);
        game.Step(5);

        Assert.Equal(Velmo.Key.Scene.Login, SceneManager.ActiveScene.Name);
    }
}
