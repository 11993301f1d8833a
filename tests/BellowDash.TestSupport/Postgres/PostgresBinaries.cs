using BellowDash.TestSupport.Processes;

namespace BellowDash.TestSupport.Postgres;

/// <summary>Where the installed PostgreSQL server's programs are, and whether this user can run them.</summary>
public static class PostgresBinaries
{
    /// <summary>The user the server runs as when the tests run as root, which the server refuses.</summary>
    public const string ServiceUser = "postgres";

    private static readonly Lazy<string?> Found = new(Find);

    /// <summary>The folder holding initdb, pg_ctl and postgres, or null when no server is installed.</summary>
    public static string? Folder => Found.Value;

    public static bool RunsAsServiceUser => Environment.UserName == "root";

    /// <summary>Why no cluster can be started here, or null when one can; cheap enough for test discovery.</summary>
    public static string? Unavailable(string alternative)
    {
        if (Folder is null)
        {
            return $"PostgreSQL is not installed: install the postgresql package (its server binaries), or {alternative}.";
        }

        if (RunsAsServiceUser && !File.ReadLines("/etc/passwd").Any(line => line.StartsWith(ServiceUser + ":", StringComparison.Ordinal)))
        {
            return $"PostgreSQL's server does not run as root and there is no {ServiceUser} user to run it as: install the postgresql package, or {alternative}.";
        }

        return null;
    }

    // On the path where the system links them, else what pg_config says, else the newest of Debian's versioned folders.
    private static string? Find()
    {
        var candidates = new List<string>();
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(folder => File.Exists(Path.Combine(folder, "initdb")));
        if (onPath is not null)
        {
            // A link on the path leads to the folder that also holds postgres itself.
            var initdb = Path.Combine(onPath, "initdb");
            candidates.Add(Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(true)?.FullName ?? initdb)!);
        }

        if (Tool.OnPath("pg_config"))
        {
            try
            {
                candidates.Add(Tool.Run("pg_config", ["--bindir"]).Trim());
            }
            catch (InvalidOperationException)
            {
                // A pg_config without a server: the versioned folders may still hold one.
            }
        }

        const string versions = "/usr/lib/postgresql";
        if (Directory.Exists(versions))
        {
            candidates.AddRange(Directory.GetDirectories(versions)
                .OrderByDescending(folder => int.TryParse(Path.GetFileName(folder), out var major) ? major : 0)
                .Select(folder => Path.Combine(folder, "bin")));
        }

        return candidates.FirstOrDefault(folder => File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")));
    }
}
