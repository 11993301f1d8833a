using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public SceneLoadTests()
    {
        host.World.Scenes.Register("00.Load", 0, _ => new SceneObject("LoadRoot").AddComponent<Probe>(p => Configure(p, "load")));
        host.World.Scenes.Register("01.Login", 1, _ => new SceneObject("LoginRoot").AddComponent<Probe>(p => Configure(p, "login")));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ProgressHoldsAtNineTenthsUntilActivationIsAllowed()
    {
        var operation = SceneManager.LoadSceneAsync("01.Login");
        operation.AllowSceneActivation = false;
        Assert.Equal(0f, operation.Progress);

        host.Step(5);
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Null(host.Find("LoginRoot"));

        operation.AllowSceneActivation = true;
        host.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("01.Login", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "login.Awake", "login.OnEnable" }, journal);
    }

    [Fact]
    public void SingleModeDestroysAllButPersistentObjects()
    {
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Probe>(p => Configure(p, "keeper"));
        SceneObject.DontDestroyOnLoad(keeper);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Probe>(p => Configure(p, "doomed"));

        SceneManager.LoadScene("00.Load");
        host.Step();
        SceneManager.LoadSceneAsync(1);
        host.Step();

        Assert.True(keeper.IsAlive());
        Assert.False(doomed.IsAlive());
        Assert.DoesNotContain("keeper.OnDestroy", journal);
        Assert.Contains("doomed.OnDestroy", journal);
        Assert.Contains("load.OnDestroy", journal);
        Assert.NotNull(host.Find("Keeper"));
        Assert.NotNull(host.Find("LoginRoot"));
        Assert.Null(host.Find("LoadRoot"));
    }

    [Fact]
    public void AnUnknownSceneLoadsNothingAndSaysSo()
    {
        using var log = Log.Capture();
        var operation = SceneManager.LoadSceneAsync("02.Lobby");

        Assert.True(operation.IsDone);
        Assert.True(operation.Failed);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("02.Lobby"));
    }

    [Fact]
    public void ARoutineYieldingTheLoadResumesWhenItIsDone()
    {
        var holder = new SceneObject("Holder");
        SceneObject.DontDestroyOnLoad(holder);
        var component = holder.AddComponent<Probe>();
        var finished = false;
        component.StartRoutine(LoadAndWait());

        host.Step(3);
        Assert.True(finished);

        IEnumerator LoadAndWait()
        {
            yield return null;
            yield return SceneManager.LoadSceneAsync("01.Login");
            finished = true;
        }
    }

    private void Configure(Probe probe, string label)
    {
        probe.Label = label;
        probe.Journal = journal;
    }
}
