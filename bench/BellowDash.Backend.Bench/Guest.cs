using BellowDash.Backend.Hosting;
using Velmo.Services.Auth;

namespace BellowDash.Backend.Bench;

/// <summary>One signed-in guest and its shard key.</summary>
internal sealed class Guest : IDisposable
{
    private readonly string folder;

    private Guest(AuthClient auth, string folder)
    {
        Auth = auth;
        this.folder = folder;
    }

    public AuthClient Auth { get; }

    public string Uid => Auth.CurrentUser!.UserId;

    /// <summary>"User" and the first digit of the uid, "User0" without one.</summary>
    public string Shard => "User" + (Uid.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');

    public static Task<Guest> SignInAsync(RunningBackend backend) => SignInAsync(backend.BaseAddress);

    /// <summary>Signs a new guest in at the backend (or node) at <paramref name="backend"/>.</summary>
    public static async Task<Guest> SignInAsync(Uri backend)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-bench-creds-" + Guid.NewGuid().ToString("N"));
        var auth = new AuthClient(AuthEndpoints.ForBackend(backend), new FileCredentialStore(folder));
        await auth.SignInAnonymouslyAsync();
        return new Guest(auth, folder);
    }

    public void Dispose()
    {
        Auth.Dispose();
        Directory.Delete(folder, true);
    }
}
