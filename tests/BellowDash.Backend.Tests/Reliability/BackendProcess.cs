/*
 * Runs the backend as a separate "dotnet" process, so tests can see real start-up, exit codes and
 * abrupt death from outside. A test picks a port with FreePort, calls Start, awaits
 * WaitUntilServingAsync before sending requests, and ends the process with KillAsync or by
 * disposing. Both output streams are collected in the background into two string builders, which
 * tests read through Errors and Output. The data folder belongs to the caller and outlives the
 * process, so a second Start on the same folder and port acts as a restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>The standalone backend as a child process on a loopback port, so a test can kill it and start it again.</summary>
internal sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the process's read callbacks while a test may be reading, so each builder is used
    /// only under a lock on itself.
    /// </summary>
    private readonly StringBuilder errors = new();
    private readonly StringBuilder output = new();

    private BackendProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Throws while the process is still running; wait for the exit first.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public string Errors
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    /// <summary>What it wrote to its standard output (its log).</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is closed on return so that the
        // backend can bind that port itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static BackendProcess Start(string data, int port, params string[] extra) =>
        Start(data, port, new Dictionary<string, string>(), extra);

    /// <summary>As <see cref="Start(string,int,string[])"/>, with these variables added to its environment.</summary>
    public static BackendProcess Start(string data, int port, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll"));
        foreach (var arg in (string[])["--urls", $"http://127.0.0.1:{port}", "--data", data, .. extra])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        var backend = new BackendProcess(process, port);
        process.OutputDataReceived += (_, e) =>
        {
            lock (backend.output)
                backend.output.AppendLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (backend.errors)
                backend.errors.AppendLine(e.Data);
        };
        // Reading starts only after the handlers are attached, so no line is missed. Draining both
        // pipes also keeps the child from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    /// <summary>Waits until it answers "/time", or until it has exited; at most two minutes (a loaded machine starts it slowly).</summary>
    public async Task<bool> WaitUntilServingAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromMinutes(2);
        // Checking for exit ends the wait early when start-up fails, instead of using up the two
        // minutes.
        while (TimeProvider.System.GetUtcNow().UtcDateTime < deadline && !process.HasExited)
        {
            try
            {
                await http.GetStringAsync(new Uri(Address, "time"));
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }
        return false;
    }

    public async Task KillAsync()
    {
        if (!process.HasExited)
            process.Kill();
        // Also waits until the redirected streams reach their end, so Errors and Output are
        // complete afterwards.
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }
}
