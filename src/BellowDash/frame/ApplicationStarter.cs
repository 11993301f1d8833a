using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>
/// The load scene's start-up: once per creation of the scene it resets the connect language to the configured
/// default and hands over to the next scene.
/// </summary>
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

        SelectDefaultLanguage();
        StartRoutine(LoadNextScene());
    }

    private static void SelectDefaultLanguage()
    {
        var language = VCConfig.Localize.DefaultLanguageType;
        if (VCManagerTable.LocalizeManager is { } localize)
        {
            localize.SelectLanguage(language);
        }
        else
        {
            // The connect texts load later; they start from the saved language, so save the default for them.
            Prefs.SetInt(VCLocalizeManager.SavedLanguageTypeKey, (int)language);
        }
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
