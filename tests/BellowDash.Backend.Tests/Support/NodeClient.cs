using System.Diagnostics;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// The official JavaScript client installed in tests/js-client (its package.json pins the version; `npm ci` there
/// installs it), and the Node.js that runs it.
/// </summary>
public static class NodeClient
{
    /// <summary>The oldest Node.js the client's sign-in module supports.</summary>
    private const int OldestNode = 20;

    public static string Folder { get; } = Path.Combine(RepositoryRoot(), "tests", "js-client");

    /// <summary>Why the client cannot run here, or null when it can.</summary>
    public static string? MissingReason { get; } = FindMissing();

    /// <summary>Runs a script of the folder with <paramref name="arguments"/>; its exit code and everything it printed.</summary>
    public static async Task<(int Exit, string Output)> RunAsync(string script, TimeSpan limit, params string[] arguments)
    {
        var info = new ProcessStartInfo("node") { WorkingDirectory = Folder, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(script);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"node ran past {limit.TotalSeconds} s\n" + await output + await errors);
        }
        return (process.ExitCode, await output + await errors);
    }

    private static string? FindMissing()
    {
        string version;
        try
        {
            using var node = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            version = node.StandardOutput.ReadToEnd().Trim();
            node.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return $"Node.js is not installed: the official web client test needs Node.js {OldestNode} or newer (.ci/run installs it).";
        }
        if (!int.TryParse(version.TrimStart('v').Split('.')[0], out var major) || major < OldestNode)
            return $"Node.js {version} is too old: the official web client needs {OldestNode} or newer.";
        if (!File.Exists(Path.Combine(Folder, "node_modules", "firebase", "package.json")))
            return "The official web client is not installed: run `npm ci` in tests/js-client (.ci/run does).";
        return null;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "BellowDash.sln")))
                return folder.FullName;
        }
        throw new InvalidOperationException("The tests run outside the repository: BellowDash.sln was not found above " + AppContext.BaseDirectory);
    }
}
