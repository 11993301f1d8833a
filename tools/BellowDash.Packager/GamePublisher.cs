using System.Diagnostics;

namespace BellowDash.Packager;

/// <summary>
/// Runs <c>dotnet publish</c> of the game for one runtime: self-contained, ahead-of-time compiled (ReadyToRun), the
/// Windows executable carrying the icon.
/// </summary>
public static class GamePublisher
{
    public static void Publish(string repository, PackageTarget target, string output, string icons)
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

                     // Stack traces name source files from the repository root ("/_/src/…"), not the builder's folders.
                     "-p:ContinuousIntegrationBuild=true",
                 })
        {
            start.ArgumentList.Add(arg);
        }

        if (target.System == TargetSystem.Windows)
        {
            var ico = Path.Combine(icons, "bellow-dash.ico");
            Directory.CreateDirectory(icons);
            File.WriteAllBytes(ico, IconFiles.Ico());
            start.ArgumentList.Add($"-p:ApplicationIcon={ico}");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish for {target.Rid} failed with code {process.ExitCode}.");
        }
    }
}
