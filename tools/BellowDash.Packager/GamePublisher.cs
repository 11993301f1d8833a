using System.Diagnostics;

namespace BellowDash.Packager;

/// <summary>Runs <c>dotnet publish</c> of the game for one runtime: self-contained, ahead-of-time compiled (ReadyToRun).</summary>
public static class GamePublisher
{
    public static void Publish(string repository, PackageTarget target, string output)
    {
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     "publish", Path.Combine(repository, "src", "BellowDash.Desktop", "BellowDash.Desktop.csproj"),
                     "-c", "Release", "-r", target.Rid, "--self-contained",
                     "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "q",
                 })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish for {target.Rid} failed with code {process.ExitCode}.");
        }
    }
}
