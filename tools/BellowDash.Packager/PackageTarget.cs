namespace BellowDash.Packager;

/// <summary>One archive to build: the runtime it is published for and how its system expects a game laid out.</summary>
public sealed record PackageTarget(string Rid, TargetSystem System)
{
    public static readonly IReadOnlyList<PackageTarget> All = new PackageTarget[]
    {
        new("linux-x64", TargetSystem.Linux),
        new("win-x64", TargetSystem.Windows),
        new("osx-arm64", TargetSystem.MacOS),
        new("osx-x64", TargetSystem.MacOS),
    };

    public const string ExecutableName = "BellowDash.Desktop";

    public const string AppBundleName = "Bellow Dash.app";

    /// <summary>Linux keeps the gzip tarball's file modes; Windows and macOS players open a zip by double-clicking it.</summary>
    public string ArchiveExtension => System == TargetSystem.Linux ? ".tar.gz" : ".zip";

    public string ArchiveName(string version) => $"BellowDash-{version}-{Rid}{ArchiveExtension}";

    /// <summary>The one folder the archive unpacks to.</summary>
    public string RootFolder(string version) => $"BellowDash-{version}-{Rid}";

    /// <summary>Where the published game goes inside the root folder: a macOS app keeps it in its bundle.</summary>
    public string GameFolder => System == TargetSystem.MacOS ? Path.Combine(AppBundleName, "Contents", "MacOS") : string.Empty;

    public string Executable => System == TargetSystem.Windows ? ExecutableName + ".exe" : ExecutableName;

    public static PackageTarget Find(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid)
        ?? throw new ArgumentException($"No archive for '{rid}'; known: {string.Join(", ", All.Select(t => t.Rid))}.");
}
