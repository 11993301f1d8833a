using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BellowDash.Soak;

/// <summary>The standalone backend as a child process on a free loopback port, so its memory is measured apart from the players'.</summary>
internal sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process process;

    private BackendProcess(Process process, Uri address, string dataDirectory)
    {
        this.process = process;
        Address = address;
        DataDirectory = dataDirectory;
    }

    public Uri Address { get; }

    public string DataDirectory { get; }

    public bool HasExited => process.HasExited;

    public string AdminSecret => File.ReadAllText(Path.Combine(DataDirectory, "keys", "admin-secret")).Trim();

    /// <summary>Processor time the backend process has used so far, on all its threads.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>Resident memory of the backend process in bytes.</summary>
    public long ResidentBytes()
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>Starts it on <paramref name="dataDirectory"/>, with further options and environment variables (a store's connection string, for one).</summary>
    /// <param name="announceAddress">Also tells it its own address as "--node-address", so nodes on a shared store forward writes to it.</param>
    public static async Task<BackendProcess> StartAsync(string dataDirectory, IEnumerable<string>? options = null, IReadOnlyDictionary<string, string>? environment = null,
        bool announceAddress = false)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll"), "--urls", $"http://127.0.0.1:{port}", "--data", dataDirectory,
                // Every simulated player comes from this one machine.
                "--per-address-rates", "off" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var option in options ?? [])
            info.ArgumentList.Add(option);
        if (announceAddress)
        {
            info.ArgumentList.Add("--node-address");
            info.ArgumentList.Add($"http://127.0.0.1:{port}/");
        }
        info.Environment["DOTNET_gcServer"] = "0";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                Console.Error.WriteLine("backend: " + line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var backend = new BackendProcess(process, new Uri($"http://127.0.0.1:{port}/"), dataDirectory);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromSeconds(60);
        while (TimeProvider.System.GetUtcNow().UtcDateTime < deadline)
        {
            try
            {
                await http.GetStringAsync(new Uri(backend.Address, "time"));
                return backend;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (process.HasExited)
                    break;
                await Task.Delay(100);
            }
        }
        await backend.DisposeAsync();
        throw new InvalidOperationException("The backend did not start.");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
