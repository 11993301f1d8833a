using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder, on a free loopback port, with a password made for this run
/// only. Durability stays at the server's defaults (fsync and synchronous commit on), so its figures compare with
/// SQLite's full sync. Disposing it stops the server and deletes the folder, and so does Ctrl+C; should the
/// benchmark be killed outright, a watchdog shell does it once the benchmark's process is gone.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    private const string Owner = "postgres";

    private readonly string folder;
    private readonly string bin;
    private readonly bool asOwner;
    private readonly string password;
    private int stopped;

    private PostgresCluster(string folder, string bin, bool asOwner, int port, string password)
    {
        this.folder = folder;
        this.bin = bin;
        this.asOwner = asOwner;
        this.password = password;
        Port = port;
        ConnectionString = $"Host=127.0.0.1;Port={port};Username={Owner};Password={password};Database=bellowdash";
    }

    public int Port { get; }

    /// <summary>The Npgsql connection string of the cluster's one database.</summary>
    public string ConnectionString { get; }

    /// <summary>The server's major version and the folder's file system, for the report's heading.</summary>
    public string Version => Run("postgres", "--version").Trim();

    public static async Task<PostgresCluster> StartAsync(int maxConnections = 400)
    {
        var bin = FindBin();
        // The server refuses to run as root: a root run hands the folder to the package's own user.
        var asOwner = Environment.UserName == "root";
        var folder = Directory.CreateTempSubdirectory("bd-bench-pg-").FullName;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var cluster = new PostgresCluster(folder, bin, asOwner, FreePort(), password);
        Console.CancelKeyPress += cluster.OnCancel;
        try
        {
            if (asOwner)
                Process.Start("chown", ["-R", Owner, folder]).WaitForExit();
            var passwordFile = Path.Combine(folder, "password");
            await File.WriteAllTextAsync(passwordFile, password);
            if (asOwner)
                Process.Start("chown", [Owner, passwordFile]).WaitForExit();
            cluster.Run("initdb", "-D", cluster.DataFolder, "-U", Owner, "--pwfile", passwordFile, "-A", "scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync");
            File.Delete(passwordFile);
            cluster.Run("pg_ctl", "-D", cluster.DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "start", "-o",
                $"-p {cluster.Port} -c listen_addresses=127.0.0.1 -k {folder} -c max_connections={maxConnections} -c shared_buffers=256MB");
            cluster.StartWatchdog();
            cluster.Run("psql", "-h", folder, "-p", cluster.Port.ToString(CultureInfo.InvariantCulture), "-U", Owner, "-d", "postgres", "-q", "-c", "CREATE DATABASE bellowdash");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private string DataFolder => Path.Combine(folder, "data");

    public ValueTask DisposeAsync()
    {
        Console.CancelKeyPress -= OnCancel;
        Stop();
        return ValueTask.CompletedTask;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e) => Stop();

    private void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        try
        {
            if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
                Run("pg_ctl", "-D", DataFolder, "-m", "fast", "-w", "stop");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private void StartWatchdog()
    {
        var stop = $"{(asOwner ? $"runuser -u {Owner} -- " : "")}'{Path.Combine(bin, "pg_ctl")}' stop -D '{DataFolder}' -m immediate";
        var watchdog = new ProcessStartInfo("sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        watchdog.ArgumentList.Add("-c");
        watchdog.ArgumentList.Add($"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 0.5; done; [ -d '{folder}' ] && {{ {stop}; rm -rf '{folder}'; }}");
        Process.Start(watchdog)!.Dispose();
    }

    /// <summary>Runs one of the server's programs and returns what it printed; a failure throws with its error output.</summary>
    private string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(asOwner ? "runuser" : Path.Combine(bin, program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asOwner)
        {
            foreach (var word in new[] { "-u", Owner, "--", Path.Combine(bin, program) })
                info.ArgumentList.Add(word);
        }
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // psql reads the password from here rather than from its command line.
        info.Environment["PGPASSWORD"] = password;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Trim()}");
        return output.Result;
    }

    /// <summary>The server's programs: on the path where the system links them, else the newest of Debian's versioned folders.</summary>
    private static string FindBin()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .FirstOrDefault(dir => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")));
        const string versions = "/usr/lib/postgresql";
        var found = onPath is not null ? Path.GetDirectoryName(ResolveLink(Path.Combine(onPath, "initdb")))
            : Directory.Exists(versions) ? Directory.GetDirectories(versions).Select(v => Path.Combine(v, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var major) ? major : 0).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("PostgreSQL's server programs were not found: install the postgresql package.");
    }

    // A link on the path leads to the folder that also holds postgres itself.
    private static string ResolveLink(string file) => new FileInfo(file).ResolveLinkTarget(true)?.FullName ?? file;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
