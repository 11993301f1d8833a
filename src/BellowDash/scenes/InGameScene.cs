using Velmo.Common;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace Velmo.Scenes;

/// <summary>"03.InGame": the run, its managers and its popups.</summary>
public static class InGameScene
{
    public static void Build(Scene scene)
    {
        var managers = new SceneObject("InGameManagers");
        managers.AddComponent<InGameManagerTable>();
        managers.AddComponent<ConsentWithoutLogin>();

        var titleLoadPanel = InGameUiBuilder.Build();
        managers.AddComponent<IngameFlowManager>(flow => flow.titleLoadPanel = titleLoadPanel);

        // The microphone is played back here only to be analysed: it never reaches the speakers.
        var voice = new SceneObject("MicroInput");
        voice.AddComponent<AudioSource>(source => source.OutputAudible = false);
        voice.AddComponent<MicroInput>();

        InGameRunBuilder.Build(scene);
    }
}
