/*
 * Resolves a SceneType to a scene name, then prepares and loads that scene in a routine whose
 * handle also serves as the busy flag.
 */
using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Scenes;

namespace Velmo;

/// <summary>Moves the game between scenes by <see cref="SceneType"/>; a second request while one load runs is dropped.</summary>
public class GlobalFlowManager : Component
{
    private Routine? loadRoutine;

    /// <summary>
    /// False before the first load and again once the routine has ended.
    /// </summary>
    public bool IsLoading => loadRoutine is { IsDone: false };

    public void LoadScene(SceneType sceneType)
    {
        if (IsLoading)
        {
            return;
        }

        var name = SceneNames.Of(sceneType);
        // An unmapped value, such as (SceneType)9, leaves before loadRoutine is set, so later
        // requests still go through.
        if (name is null)
        {
            return;
        }

        loadRoutine = StartRoutine(LoadRoutine(name));
    }

    private IEnumerator LoadRoutine(string sceneName)
    {
        GameScenes.Prepare(sceneName);
        yield return null;
        var operation = SceneManager.LoadSceneAsync(sceneName);
        while (!operation.IsDone)
        {
            yield return null;
        }

        loadRoutine = null;
    }
}
