using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using BellowDash.Packager;

// Builds the players' archives: dotnet run --project tools/BellowDash.Packager [-- --rid RID ...] [--out DIR]
// --icons DIR only paints the application icon into DIR, in every size and format.
var rids = new List<string>();
string? output = null;
string? iconsOnly = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rid" when i + 1 < args.Length:
            rids.Add(args[++i]);
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--icons" when i + 1 < args.Length:
            iconsOnly = args[++i];
            break;
        default:
            Console.Error.WriteLine($"Usage: BellowDash.Packager [--rid {string.Join("|", PackageTarget.All.Select(t => t.Rid))}]... [--out DIR] | --icons DIR");
            return 2;
    }
}

if (iconsOnly is not null)
{
    IconFiles.WriteAll(iconsOnly);
    return 0;
}

try
{
    var repository = FindRepository();
    var artifacts = Path.Combine(repository, "artifacts");
    output = Path.GetFullPath(output ?? Path.Combine(artifacts, "packages"));
    var targets = rids.Count == 0 ? PackageTarget.All : rids.Select(PackageTarget.Find).ToList();
    foreach (var target in targets)
    {
        var clock = Stopwatch.StartNew();
        var publish = Path.Combine(artifacts, "publish", target.Rid);
        GamePublisher.Publish(repository, target, publish, Path.Combine(artifacts, "icons"));
        var version = GameVersion(publish);
        var root = ArchiveLayout.Build(target, version, publish, PackageFolder(repository), Path.Combine(artifacts, "staging", target.Rid));
        var archive = Path.Combine(output, target.ArchiveName(version));
        ArchiveWriter.Write(root, archive);
        Console.WriteLine($"{archive}  {new FileInfo(archive).Length / 1048576.0:F1} MB  {clock.Elapsed.TotalSeconds:F0} s");
    }
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

return 0;

static string FindRepository()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "BellowDash.sln")))
            {
                return folder.FullName;
            }
        }
    }

    throw new InvalidOperationException("Run this inside the game's repository (no BellowDash.sln found above here).");
}

// The executable's own version, as the login screen shows it: major.minor.patch.
static string GameVersion(string publish)
{
    var version = AssemblyName.GetAssemblyName(Path.Combine(publish, PackageTarget.ExecutableName + ".dll")).Version!;
    return $"{version.Major}.{version.Minor}.{version.Build}";
}

// Where the restore of the game put its packages (their licence files are read from there).
static string PackageFolder(string repository)
{
    var assets = Path.Combine(repository, "src", "BellowDash.Desktop", "obj", "project.assets.json");
    using var document = JsonDocument.Parse(File.ReadAllText(assets));
    return document.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
}
