using System.Reflection;

namespace BellowDash.Packager;

/// <summary>
/// Lays one archive's folder out: the published game (inside an app bundle on macOS), the icon in the system's
/// format (on Windows the executable carries it), the README, the licences and, on Linux, the menu entry with its
/// install script.
/// </summary>
public static class ArchiveLayout
{
    public static string Build(PackageTarget target, string version, string publishFolder, string packageFolder, string staging)
    {
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        var root = Path.Combine(staging, target.RootFolder(version));
        CopyTree(publishFolder, Path.Combine(root, target.GameFolder));
        File.WriteAllText(Path.Combine(root, "README.txt"), Readme(target, version));
        File.WriteAllText(Path.Combine(root, "LICENSE.txt"), Text("LICENSE.txt"));
        Directory.CreateDirectory(Path.Combine(root, "licenses"));
        File.WriteAllText(Path.Combine(root, "licenses", "LGPL-2.1.txt"), Text("LGPL-2.1.txt"));
        ThirdPartyNotices.Write(publishFolder, packageFolder, Path.Combine(root, "THIRD-PARTY-NOTICES.txt"), Path.Combine(root, "licenses"));

        switch (target.System)
        {
            case TargetSystem.Linux:
                File.WriteAllText(Path.Combine(root, "bellow-dash.desktop"), Text("Linux/bellow-dash.desktop"));
                File.WriteAllText(Path.Combine(root, "install.sh"), Text("Linux/install.sh"));
                foreach (var size in IconFiles.LinuxSizes)
                {
                    var folder = Directory.CreateDirectory(Path.Combine(root, "icons", "hicolor", $"{size}x{size}", "apps")).FullName;
                    File.WriteAllBytes(Path.Combine(folder, "bellow-dash.png"), IconFiles.Png(size));
                }

                break;
            case TargetSystem.MacOS:
                var contents = Path.Combine(root, PackageTarget.AppBundleName, "Contents");
                File.WriteAllText(Path.Combine(contents, "Info.plist"), Text("MacOS/Info.plist").Replace("{{VERSION}}", version));
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.WriteAllBytes(Path.Combine(contents, "Resources", "bellow-dash.icns"), IconFiles.Icns());
                break;
        }

        return root;
    }

    private static string Readme(PackageTarget target, string version)
    {
        var start = Text($"Start/{target.System}.txt").Replace("{{ARCH}}", target.Rid.EndsWith("arm64", StringComparison.Ordinal) ? "Apple silicon" : "Intel Macs");
        var data = target.System switch
        {
            TargetSystem.Windows => @"%LOCALAPPDATA%\BellowDash",
            TargetSystem.MacOS => "~/Library/Application Support/BellowDash",
            _ => "~/.local/share/BellowDash (or $XDG_DATA_HOME/BellowDash)",
        };
        var text = Text("README.txt").Replace("{{VERSION}}", version).Replace("{{START}}", start.TrimEnd()).Replace("{{DATA}}", data);
        return target.System == TargetSystem.Windows ? text.ReplaceLineEndings("\r\n") : text;
    }

    /// <summary>One of the texts shipped in this tool, by its path under Texts/.</summary>
    private static string Text(string name)
    {
        var assembly = Assembly.GetExecutingAssembly();
        var resource = assembly.GetManifestResourceNames().Single(n => n.Replace('\\', '/') == name);
        using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
        return reader.ReadToEnd();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
