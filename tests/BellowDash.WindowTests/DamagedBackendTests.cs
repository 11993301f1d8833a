using BellowDash.Backend.Hosting;
using BellowDash.Desktop;

namespace BellowDash.WindowTests;

/// <summary>
/// The embedded backend's data files damaged between two starts: the start names the file, and moving it aside
/// (kept, not deleted) lets the backend start again; several damaged files are named one after the other.
/// </summary>
public sealed class DamagedBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bd-damaged-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private LaunchOptions Options => new() { DataFolder = folder };

    private string Backend(string file) => Path.Combine(folder, "backend", file);

    public static TheoryData<string[]> Damages => new()
    {
        { new[] { "db/user3.sqlite" } },
        { new[] { "dev-idp.sqlite" } },
        { new[] { "auth.sqlite", "db/ranking.sqlite" } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Each_damaged_file_is_named_then_moved_aside_and_the_backend_starts(string[] files)
    {
        // The files are made by a backend that is stopped in full before they are damaged: the game's own stop gives
        // up after a moment, and a backend still closing would write its journal back over the damage.
        await using (await BackendHost.StartAsync(Path.Combine(folder, "backend")))
        {
        }

        var damagedBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 253)).ToArray();
        foreach (var file in files)
        {
            File.WriteAllBytes(Backend(file), damagedBytes);
            foreach (var journal in new[] { "-wal", "-shm" })
                File.Delete(Backend(file) + journal);
        }

        using var connection = BackendConnection.Connect(Options, TimeProvider.System);
        var named = new List<string>();
        for (var attempt = 0; attempt <= files.Length; attempt++)
        {
            Assert.True(connection.WaitUntilReady(CancellationToken.None));
            if (connection.Damaged is not { } damaged)
                break;
            named.Add(Path.GetRelativePath(Path.Combine(folder, "backend"), damaged.File).Replace('\\', '/'));
            var aside = connection.MoveDamagedAsideAndRestart();
            Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
            Assert.False(File.Exists(damaged.File) && File.ReadAllBytes(damaged.File).SequenceEqual(damagedBytes));
        }

        Assert.Equal(files.Order(), named.Order());
        Assert.Null(connection.Damaged);
        Assert.StartsWith("http://127.0.0.1:", connection.Address.AbsoluteUri);
    }
}
