using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using BellowDash.TestSupport.Processes;

namespace BellowDash.TestSupport.Postgres;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder, with a password made for this cluster only. Durability
/// stays at the server's defaults (fsync and synchronous commit on). Disposing it stops the server and deletes the
/// folder, and so does Ctrl+C; should the process be ended outright (a test host is, once its run is over), a
/// watchdog shell does it once the process is gone.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>The cluster's superuser.</summary>
    public const string Owner = "bellowdash";

    private readonly string folder;
    private readonly string bin;
    private readonly string password;
    private int stopped;

    private PostgresCluster(string folder, string bin, int? port)
    {
        this.folder = folder;
        this.bin = bin;
        password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Port = port;
    }

    /// <summary>The loopback port, or null when the cluster listens on its unix socket only.</summary>
    public int? Port { get; }

    /// <summary>The server's version line, for a report's heading.</summary>
    public string Version => Run("postgres", "--version").Trim();

    private string DataFolder => Path.Combine(folder, "data");

    private string SocketPort => (Port ?? 5432).ToString(CultureInfo.InvariantCulture);

    public static async Task<PostgresCluster> StartAsync(PostgresClusterOptions? options = null)
    {
        options ??= new PostgresClusterOptions();
        var bin = PostgresBinaries.Folder ?? throw new InvalidOperationException(PostgresBinaries.Unavailable("start one yourself"));
        var cluster = new PostgresCluster(Directory.CreateTempSubdirectory("bd-postgres-").FullName, bin, options.OverTcp ? FreePort() : null);
        Console.CancelKeyPress += cluster.OnCancel;
        try
        {
            cluster.InitialiseAndStart(options);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>The Npgsql connection string of one of the cluster's databases.</summary>
    public string ConnectionString(string database = "postgres") => Port is { } port
        ? $"Host=127.0.0.1;Port={port};Username={Owner};Password={password};Database={database}"
        : $"Host={folder};Port={SocketPort};Username={Owner};Password={password};Database={database}";

    /// <summary>Makes a new, empty database on the cluster.</summary>
    public void CreateDatabase(string name) =>
        Run("psql", "-h", folder, "-p", SocketPort, "-U", Owner, "-d", "postgres", "-q", "-v", "ON_ERROR_STOP=1", "-c", $"CREATE DATABASE \"{name}\"");

    public ValueTask DisposeAsync()
    {
        Console.CancelKeyPress -= OnCancel;
        Stop();
        return ValueTask.CompletedTask;
    }

    private void InitialiseAndStart(PostgresClusterOptions options)
    {
        if (PostgresBinaries.RunsAsServiceUser)
        {
            Tool.Run("chown", [PostgresBinaries.ServiceUser, folder]);
        }

        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        if (PostgresBinaries.RunsAsServiceUser)
        {
            Tool.Run("chown", [PostgresBinaries.ServiceUser, passwordFile]);
        }

        Run("initdb", "-D", DataFolder, "-U", Owner, "--pwfile", passwordFile, "-A", "scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync");
        File.Delete(passwordFile);

        var listen = Port is null ? "''" : "127.0.0.1";
        var settings = string.Join(' ', options.Settings.Select(setting => "-c " + setting));
        Run("pg_ctl", "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "start", "-o",
            $"-p {SocketPort} -c listen_addresses={listen} -k {folder} -c max_connections={options.MaxConnections} {settings}");
        StartWatchdog();
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e) => Stop();

    private void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        try
        {
            if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            {
                Run("pg_ctl", "-D", DataFolder, "-m", "fast", "-w", "stop");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void StartWatchdog()
    {
        var asUser = PostgresBinaries.RunsAsServiceUser ? $"runuser -u {PostgresBinaries.ServiceUser} -- " : string.Empty;
        var stop = $"{asUser}'{Path.Combine(bin, "pg_ctl")}' stop -D '{DataFolder}' -m immediate";
        var watchdog = new ProcessStartInfo("sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        watchdog.ArgumentList.Add("-c");
        watchdog.ArgumentList.Add(
            $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 0.5; done; [ -d '{folder}' ] && {{ {stop}; rm -rf '{folder}'; }}");
        Process.Start(watchdog)!.Dispose();
    }

    /// <summary>Runs one of the server's programs, as the service user under root, and returns what it printed.</summary>
    private string Run(string program, params string[] arguments)
    {
        var path = Path.Combine(bin, program);
        var command = PostgresBinaries.RunsAsServiceUser ? ["-u", PostgresBinaries.ServiceUser, "--", path, .. arguments] : arguments;

        // psql reads the password from here rather than from its command line.
        var environment = new Dictionary<string, string> { ["PGPASSWORD"] = password };
        return Tool.Run(PostgresBinaries.RunsAsServiceUser ? "runuser" : path, command, environment, timeoutMilliseconds: 120_000);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
