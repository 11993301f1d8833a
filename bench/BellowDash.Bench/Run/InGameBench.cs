using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Storage;
using Velmo.Scenes;

namespace BellowDash.Bench.Run;

/// <summary>The real "03.InGame" scene on a headless host, heard through a scripted microphone, the tutorial done.</summary>
public static class InGameBench
{
    public static HeadlessHost Open(out ScriptedMicrophone microphone, int mapSeed)
    {
        var host = new HeadlessHost();
        microphone = new ScriptedMicrophone();
        AudioSystem.For(host.World).Microphones.UseDriver(microphone);
        GameScenes.Register(host.World.Scenes);
        GlobalManagers.Create();
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        GameRandom.Seed(mapSeed);
        SceneManager.LoadScene(Velmo.Key.Scene.InGame);
        host.Step(40);
        return host;
    }
}
