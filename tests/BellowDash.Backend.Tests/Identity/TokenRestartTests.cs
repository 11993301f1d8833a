using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>A backend started again in the same process on the same data folder (the game's embedded one does) keeps its tokens good.</summary>
public sealed class TokenRestartTests
{
    [Fact]
    public async Task A_token_issued_before_a_restart_in_the_same_process_still_reads_the_players_record()
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-restart-token-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        string token, uid;
        await using (var first = await BackendHost.StartAsync(data))
        {
            using var answer = await http.PostAsJsonAsync(new Uri(first.BaseAddress, "identitytoolkit/v1/accounts:signUp"), new { returnSecureToken = true });
            var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
            (token, uid) = (json.GetProperty("idToken").GetString()!, json.GetProperty("localId").GetString()!);
        }

        await using var second = await BackendHost.StartAsync(data);
        using var read = await http.GetAsync(new Uri(second.BaseAddress, $"db/testuser/users/{uid}.json?auth={token}"));
        Assert.Equal((200, "null"), ((int)read.StatusCode, await read.Content.ReadAsStringAsync()));
    }
}
