using System.Diagnostics;
using System.Text;

namespace BellowDash.PackagingTests;

/// <summary>
/// The Linux archive's install script, run from an unpacked copy in a folder whose name needs quoting: it puts the
/// menu entry and icons into the user's XDG data folder pointing at this copy, and takes them out again.
/// </summary>
public sealed class LinuxInstallScriptTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("bellowdash-install-").FullName;

    private string DataHome => Path.Combine(home, "data home");

    private string Entry => Path.Combine(DataHome, "applications", "bellow-dash.desktop");

    public void Dispose() => Directory.Delete(home, recursive: true);

    [SkippableFact]
    public void InstallPointsTheMenuAtThisCopyAndUninstallTakesOnlyItsOwnFilesAway()
    {
        var game = Unpack();
        var records = Path.Combine(DataHome, "BellowDash", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(records)!);
        File.WriteAllText(records, "{}");

        Assert.Equal(0, Run(game, out var said));
        Assert.Contains("application menu", said);
        var entry = DesktopEntry.Parse(File.ReadAllText(Entry));
        var executable = Path.Combine(game, "BellowDash.Desktop");
        Assert.Equal(new[] { executable }, ExecArguments(entry["Exec"]));
        Assert.Equal(executable, entry["TryExec"]);
        Assert.Equal("bellow-dash", entry["Icon"]);
        Assert.True(File.Exists(Path.Combine(DataHome, "icons", "hicolor", "256x256", "apps", "bellow-dash.png")));

        Assert.Equal(0, Run(game, out _, "--uninstall"));
        Assert.False(File.Exists(Entry));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(DataHome, "icons"), "bellow-dash.png", SearchOption.AllDirectories));
        Assert.True(File.Exists(records), "Uninstalling took the player's records away.");
    }

    [SkippableFact]
    public void RefusesToRegisterAFolderWithoutTheGame()
    {
        var game = Unpack();
        File.Delete(Path.Combine(game, "BellowDash.Desktop"));
        Assert.Equal(1, Run(game, out var said));
        Assert.Contains("BellowDash.Desktop is missing", said);
        Assert.False(File.Exists(Entry));
    }

    /// <summary>The script, the entry, the icons and the executable itself (not the libraries), into a folder named like "Bellow $Games".</summary>
    private string Unpack()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The install script is for Linux.");
        var archive = PackagedArchive.For("linux-x64");
        Skip.If(archive is null, PackagedArchive.NotBuiltReason("linux-x64"));
        return archive!.ExtractTo(Path.Combine(home, "Bellow \"$Games\""), name => !name.Contains('/') && !name.EndsWith(".dll", StringComparison.Ordinal) && !name.Contains(".so") || name.StartsWith("icons/", StringComparison.Ordinal));
    }

    private int Run(string game, out string output, params string[] args)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(game, "install.sh"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        using var process = Process.Start(start)!;
        output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The arguments of an Exec value: the key file's own escapes first, then the entry's double-quoting rules.</summary>
    private static List<string> ExecArguments(string value)
    {
        var unescaped = value.Replace(@"\\", "\u0001").Replace("\u0001", @"\");
        var arguments = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < unescaped.Length; i++)
        {
            var c = unescaped[i];
            if (quoted && c == '\\' && i + 1 < unescaped.Length && "\"`$\\".Contains(unescaped[i + 1]))
            {
                current.Append(unescaped[++i]);
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                arguments.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(c);
            }
        }

        arguments.Add(current.ToString());
        return arguments;
    }
}
