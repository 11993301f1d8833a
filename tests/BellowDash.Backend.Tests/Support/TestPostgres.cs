using System.Diagnostics;
using Npgsql;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server of this test run: the one BELLOWDASH_TEST_POSTGRES names (CI starts one), else a throw-away
/// cluster started here once, from the installed server binaries, and removed when the run ends. Each test gets a
/// database of its own on it (<see cref="CreateDatabaseAsync"/>).
/// </summary>
public static class TestPostgres
{
    public const string Variable = "BELLOWDASH_TEST_POSTGRES";

    private static readonly Lazy<Task<string>> Server = new(StartAsync);

    /// <summary>Why PostgreSQL cases cannot run here, or null when they can; cheap enough for test discovery.</summary>
    public static string? Unavailable { get; } = FindUnavailable();

    /// <summary>A new, empty database, dropped when disposed.</summary>
    public static async Task<TestDatabase> CreateDatabaseAsync()
    {
        var server = await Server.Value;
        var name = "bd_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new TestDatabase(server, name);
    }

    private static string? FindUnavailable()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            return null;
        if (BinFolder() is null)
            return $"PostgreSQL is not installed: install the postgresql package (its server binaries), or set {Variable} to a server's connection string.";
        if (Environment.UserName == "root" && !File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)))
            return $"PostgreSQL's server does not run as root and there is no postgres user to run it as: install the postgresql package, or set {Variable}.";
        return null;
    }

    private static string? BinFolder()
    {
        var candidates = new List<string>();
        try
        {
            using var config = Process.Start(new ProcessStartInfo("pg_config", "--bindir") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            candidates.Add(config.StandardOutput.ReadToEnd().Trim());
            config.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No pg_config on the path: look where the system packages put the server.
        }
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin")));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static async Task<string> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
            return given;
        if (Unavailable is { } reason)
            throw new InvalidOperationException(reason);
        var bin = BinFolder()!;
        var folder = Directory.CreateTempSubdirectory("bd-postgres-").FullName;
        // The server refuses root; there it runs as the postgres user the package made.
        var asUser = Environment.UserName == "root" ? "postgres" : null;
        if (asUser is not null)
            await RunAsync("chown", asUser, folder);
        var data = Path.Combine(folder, "data");
        await RunAs(asUser, Path.Combine(bin, "initdb"), "-D", data, "-U", "bellowdash", "--auth=trust", "-E", "UTF8");
        await RunAs(asUser, Path.Combine(bin, "pg_ctl"), "start", "-w", "-D", data, "-l", Path.Combine(folder, "log"),
            "-o", $"-c listen_addresses='' -c unix_socket_directories='{folder}' -c max_connections=400");
        // The test host may be ended at any moment once the run is over, too soon for an exit handler: a watchdog
        // shell stops the server and removes its folder once this process is gone.
        var stop = $"{(asUser is null ? "" : $"runuser -u {asUser} -- ")}'{Path.Combine(bin, "pg_ctl")}' stop -D '{data}' -m immediate";
        var watchdog = new ProcessStartInfo("sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        watchdog.ArgumentList.Add("-c");
        watchdog.ArgumentList.Add($"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 0.5; done; {stop}; rm -rf '{folder}'");
        Process.Start(watchdog)!.Dispose();
        return $"Host={folder};Port=5432;Username=bellowdash;Database=postgres";
    }

    private static Task RunAs(string? user, string program, params string[] arguments) =>
        user is null ? RunAsync(program, arguments) : RunAsync("runuser", ["-u", user, "--", program, .. arguments]);

    private static async Task RunAsync(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed: {await errors}{await output}");
    }
}
