using System.Diagnostics;
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Scenes.Ui;
using Velmo.Services;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Connect;

/// <summary>
/// One game install against the test backend with the connect layer built: a guest signed in, a connect view on a
/// host screen, and a headless browser that plays the player's part whenever the game opens the sign-in page.
/// </summary>
internal sealed class ConnectDevice : IDisposable
{
    private static readonly string[] Keys =
    [
        "Common", "TestUser", "Ranking", "TestRanking", "AttendanceCheck", "AttendanceCheckTest", "VelmoId", "TestVelmoId",
        "Nickname", "TestNickname", "User0", "User1", "User2", "User3", "User4", "User5", "User6", "User7", "User8", "User9",
    ];

    private readonly HeadlessBrowser browser = new();
    private readonly List<Task> browserTasks = [];
    private int handledUrls;

    public ConnectDevice(ConnectBackend backend, bool isLinkFromGuest)
    {
        Backend = backend;
        var folder = Path.Combine(backend.DataDirectory, "device-" + Guid.NewGuid().ToString("N"));
        Game = new GameWorld(configure: () =>
        {
            CloudApp.Configure(new CloudOptions(backend.DatabaseUrl("default"), AuthEndpoints.ForBackend(backend.BaseAddress), new FileCredentialStore(folder)));
            VCConfigDataObject.Use(new VCConfigDataObject
            {
                isUseDebugLog = true,
                defaultDBPairList = Keys.Select(k => new DBPair { key = k, url = backend.DatabaseUrl(k).AbsoluteUri }).ToList(),
            });
            ConnectConnection.PointAt(backend.BaseAddress);
            GlobalAuthManager.CredentialStore = new FileCredentialStore(folder + "-connect");
        });
        ConnectScreens.Create();
        var canvas = UiFactory.Canvas("HostCanvas", 0);
        View = ConnectScreens.BuildView(canvas.Transform, Vector2.Zero, isLinkFromGuest, withGuestButton: false);
        Game.Step();

        var started = false;
        Firebase.Init(() => started = true, () => Assert.Fail("the cloud start-up failed"));
        Assert.True(Pump(() => started));
        var signedIn = false;
        Firebase.Auth!.SignInGuestAsync(() => signedIn = true, () => Assert.Fail("guest sign-in failed"));
        Assert.True(Pump(() => signedIn));
        GuestUid = Firebase.UID!;
        NewRecordForCurrentUser();
        View.Init(() => Successes++, () => Failures++);
    }

    /// <summary>Looks the signed-in cloud user's record up (which fixes its shard) and sets up a new one, as the login scene does.</summary>
    public void NewRecordForCurrentUser()
    {
        var uid = Firebase.UID!;
        var looked = false;
        Firebase.CheckExistUser(uid, true, null, () => looked = true, () => Assert.Fail("record look-up failed"));
        Assert.True(Pump(() => looked));
        Record.NewUser(uid, null);
        Game.Step();
    }

    public ConnectBackend Backend { get; }

    public GameWorld Game { get; }

    public VelmoConnectView View { get; }

    public string GuestUid { get; }

    public int Successes { get; private set; }

    public int Failures { get; private set; }

    /// <summary>What the player does on the sign-in page when the game opens it.</summary>
    public Func<HeadlessBrowser, string, Task> OnSignInPage { get; set; } = (_, _) => Task.CompletedTask;

    public GlobalFirebaseManager Firebase => GlobalManagerTable.FirebaseManager!;

    public VCManager Client => VCManagerTable.VCManager!;

    public VCUIManager Ui => VCManagerTable.UIManager!;

    public VCLoadingManager Loading => VCManagerTable.LoadingManager!;

    public UserData Record => GlobalManagerTable.DataManager!.UserData;

    public T Popup<T>()
        where T : BasePopup => Ui.GetPopup<T>()!;

    public bool IsShown<T>()
        where T : BasePopup => Ui.GetPopup<T>() is { } popup && popup.SceneObject.ActiveSelf && popup.isNowOpen;

    public void SignInAs(string email, string name = "") => OnSignInPage = (b, url) => b.SignInAsync(url, email, name);


    public void PressGoogle() => View.loginAosButton!.OnClick.Invoke();

    /// <summary>Steps frames, with real time between them, until the condition holds; a page the game opened is answered.</summary>
    public bool Pump(Func<bool> condition, double seconds = 60) => Game.Pump(condition, seconds, AnswerOpenedPages);

    private void AnswerOpenedPages()
    {
        var opened = Game.Host.Platform.OpenedUrls;
        while (handledUrls < opened.Count)
        {
            var url = opened[handledUrls++];
            browserTasks.Add(Task.Run(() => OnSignInPage(browser, url)));
        }

        if (browserTasks.FirstOrDefault(t => t.IsFaulted) is { } broken)
        {
            throw broken.Exception!;
        }
    }

    /// <summary>Steps frames without waiting for anything, for "it stays like this" checks.</summary>
    public void Settle(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            Game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first steps of the connect sign-in without the view: the provider sign-in in the browser as
    /// <paramref name="email"/>, the platform's sign-in, then the cloud sign-in with the provider's id token. The
    /// account's velmoId; the device's cloud user is then the one of that provider identity.
    /// </summary>
    public string SignInToPlatform(string email)
    {
        SignInAs(email);
        var auth = VCManagerTable.AuthManager!;
        string? code = null, idToken = null, velmoId = null;
        var signedIn = false;
        auth.SignInGoogle((c, t) => (code, idToken) = (c, t), () => Assert.Fail("provider sign-in failed"));
        Assert.True(Pump(() => idToken is not null));
        Client.VelmoLogin(new LoginRequest
        {
            oauthType = "google", oauthCode = code!, redirectURI = VCConfig.Config.LoginRedirectURI, clientId = auth.WebClientId,
        }, r => velmoId = r?.velmoId, _ => Assert.Fail("platform sign-in failed"));
        Assert.True(Pump(() => velmoId is not null));
        Firebase.Auth!.GoogleSignInWithCredentialAsync(idToken!, () => signedIn = true, () => Assert.Fail("cloud sign-in failed"));
        Assert.True(Pump(() => signedIn));
        return velmoId!;
    }

    /// <summary>Types a nickname into the open nickname popup and presses its button.</summary>
    public void ChooseNickname(string nickname)
    {
        var popup = Popup<SetNicknamePopup>();
        popup.editButton!.OnClick.Invoke();
        popup.nicknameInput!.Text = nickname;
        popup.changeButton!.OnClick.Invoke();
    }

    public void Dispose()
    {
        Game.Dispose();
        browser.Dispose();
        CloudApp.Reset();
    }
}
