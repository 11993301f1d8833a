using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;
using Velmo.Scenes;

namespace BellowDash.Tests.Run;

/// <summary>
/// The in-game scene as the game builds it, with recording popups in place of the screens, on a headless host
/// with a scripted microphone: the fixture of the run's tests.
/// </summary>
public sealed class RunWorld : IDisposable
{
    public const string SceneName = "RunUnderTest";
    public const int Rate = 44100;

    public RunWorld(bool tutorialDone = true, bool stepToTitle = true)
    {
        Game = new GameWorld();
        Game.World.Scenes.Register(SceneName, 98, scene =>
        {
            InGameScene.Build(scene);
            var popups = SceneObject.Find("Canvas/Popups")!.Transform;
            foreach (var key in new[] { Velmo.Key.Popup.Title, Velmo.Key.Popup.Tutorial, Velmo.Key.Popup.Result })
            {
                // The scene's own screen steps aside, so the key opens the recording one.
                if (SceneObject.Find("Canvas/Popups/" + key) is { } real)
                {
                    real.Name += "(Replaced)";
                    SceneObject.Destroy(real);
                }

                new SceneObject(key, popups).AddComponent<RecordingPopup>();
            }
        });

        if (tutorialDone)
        {
            Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        }

        Game.LoadScene(SceneName);
        if (stepToTitle)
        {
            Game.StepSeconds(0.6f);
        }
    }

    public GameWorld Game { get; }

    public IngameFlowManager Flow => InGameManagerTable.FlowManager!;

    public MapGenerator Map => InGameManagerTable.MapGenerator!;

    public PoolManager Pools => PoolManager.Instance!;

    public Player Player => SceneObject.FindObjectOfType<Player>()!;

    public static ConfigDataObject Config => ConfigDataObject.Instance!;

    public RecordingPopup Popup(string key) => (RecordingPopup)InGameManagerTable.PopupController!.GetPopUp(key)!;

    public void Start()
    {
        Flow.StartGame();
        Game.Step();
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(float seconds) => Game.StepSeconds(seconds);

    /// <summary>A square wave of <paramref name="amplitude"/>: at the default sensitivity its loudness is amplitude × 100.</summary>
    public void Say(float amplitude, float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        Game.Microphone.Say(samples);
    }

    public void Silence(float seconds) => Game.Microphone.Say(new float[(int)(seconds * Rate)]);

    public void Dispose()
    {
        Game.Dispose();
    }
}
