using System.Collections;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The load scene's start-up: once per creation of the scene it hands over to the next scene.</summary>
public class ApplicationStarter : Component
{
    public bool isGoOnStart = true;

    /// <summary>The scene the game continues with; the load scene's set-up chooses it.</summary>
    public string nextSceneName = Key.Scene.Login;

    protected override void Start()
    {
        if (!isGoOnStart)
        {
            return;
        }

        StartRoutine(LoadNextScene());
    }

    private IEnumerator LoadNextScene()
    {
        yield return null;
        var operation = SceneManager.LoadSceneAsync(nextSceneName);
        operation.AllowSceneActivation = false;
        while (operation.Progress < 0.9f)
        {
            yield return null;
        }

        operation.AllowSceneActivation = true;
    }
}
