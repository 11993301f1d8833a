using BellowDash.Tests.Support;
using Velmo;
using Velmo.Services;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Records;

/// <summary>
/// One game install against the test backend: a headless world with the global managers, the cloud started and a
/// guest signed in (or the stored session of an earlier run of the same install resumed), its user shard chosen.
/// </summary>
internal sealed class SignedInDevice : IDisposable
{
    private static readonly string[] Keys =
    [
        "Common", "TestUser", "Ranking", "TestRanking", "AttendanceCheck", "AttendanceCheckTest", "VelmoId", "TestVelmoId",
        "Nickname", "TestNickname", "User0", "User1", "User2", "User3", "User4", "User5", "User6", "User7", "User8", "User9",
    ];

    public SignedInDevice(CloudBackend cloud, string? credentialFolder = null)
    {
        Cloud = cloud;
        CredentialFolder = credentialFolder ?? Path.Combine(cloud.DataDirectory, "device-" + Guid.NewGuid().ToString("N"));
        Game = new GameWorld(configure: () =>
        {
            CloudApp.Configure(new CloudOptions(cloud.DatabaseUrl("default"), AuthEndpoints.ForBackend(cloud.Backend.BaseAddress),
                new FileCredentialStore(CredentialFolder)));
            VCConfigDataObject.Use(new VCConfigDataObject
            {
                isUseDebugLog = true,
                defaultDBPairList = Keys.Select(k => new DBPair { key = k, url = cloud.DatabaseUrl(k).AbsoluteUri }).ToList(),
            });
        });
        var started = false;
        Facade.Init(() => started = true, () => Assert.Fail("the cloud start-up failed"));
        Assert.True(Pump(() => started));
        if (!Facade.Auth!.HasCurrentUser())
        {
            var signedIn = false;
            Facade.Auth.SignInGuestAsync(() => signedIn = true, () => Assert.Fail("guest sign-in failed"));
            Assert.True(Pump(() => signedIn));
        }

        var looked = false;
        Facade.CheckExistUser(Uid, true, null, () => looked = true, () => Assert.Fail("record look-up failed"));
        Assert.True(Pump(() => looked));
    }

    public CloudBackend Cloud { get; }

    public string CredentialFolder { get; }

    public GameWorld Game { get; }

    public GlobalFirebaseManager Facade => GlobalManagerTable.FirebaseManager!;

    public string Uid => Facade.UID!;

    public bool Pump(Func<bool> condition, double seconds = 60) => Game.Pump(condition, seconds);

    /// <summary>Steps a few frames with real time between them, for "nothing else arrives" checks.</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Game.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        CloudApp.Reset();
    }
}
