using BellowDash.Tests.Records;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Login;
using Velmo.Services;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Login;

/// <summary>
/// One install running the login scene against a test backend: the permission service scripted, every progress
/// text shown kept in order, and the credentials in a folder of its own so a second launch can resume them.
/// </summary>
internal sealed class LoginScreen : IDisposable
{
    public LoginScreen(CloudBackend cloud, ScriptedPermissions? system = null, string? credentialFolder = null)
    {
        Cloud = cloud;
        CredentialFolder = credentialFolder ?? Path.Combine(cloud.DataDirectory, "device-" + Guid.NewGuid().ToString("N"));
        System = system ?? new ScriptedPermissions(granted: true);
        Game = new GameWorld(configure: () =>
        {
            VCConfigDataObject.Use(new VCConfigDataObject { isUseDebugLog = true });
            CloudConnection.PointAt(cloud.Backend.BaseAddress, new FileCredentialStore(CredentialFolder), TimeProvider.System);
            Permission.Service = System;
        });
    }

    public CloudBackend Cloud { get; }

    public string CredentialFolder { get; }

    public ScriptedPermissions System { get; }

    public GameWorld Game { get; }

    public List<string> Progress { get; } = [];

    public UIManager_Login? Flow => SceneObject.FindObjectOfType<UIManager_Login>();

    public string ActiveScene => SceneManager.ActiveScene.Name;

    public void Enter()
    {
        Progress.Clear();
        SceneManager.LoadScene(Velmo.Key.Scene.Login);
        Game.Step();
        Flow!.appVersion = "1.0.0";
        Flow.ProgressChanged += Progress.Add;
    }

    /// <summary>Steps frames with real time between them until <paramref name="condition"/> holds.</summary>
    public bool Pump(Func<bool> condition, double seconds = 60) => Game.Pump(condition, seconds);

    /// <summary>
    /// Keeps the screen holding before its first step (game time stands still) while frames run, until
    /// <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass; then lets time run again.
    /// </summary>
    public bool HoldsUntil(Func<bool> condition, double seconds = 20)
    {
        Time.TimeScale = 0f;
        try
        {
            return Pump(condition, seconds);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    public bool ReachesTheRun() => Pump(() => ActiveScene == Velmo.Key.Scene.InGame);

    public void Dispose()
    {
        Game.Dispose();
        CloudApp.Reset();
    }
}
