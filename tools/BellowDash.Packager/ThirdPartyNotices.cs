using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace BellowDash.Packager;

/// <summary>
/// The notices of every package a published game carries (the .NET runtime included), read from its deps file and
/// the restored packages: each one's licence expression, and its licence files copied under licenses/.
/// </summary>
public static class ThirdPartyNotices
{
    private static readonly string[] NoticeFilePrefixes = { "LICENSE", "LICENCE", "THIRD-PARTY-NOTICES", "NOTICE", "COPYING" };

    public static void Write(string publishFolder, string packageFolder, string noticesFile, string licensesFolder)
    {
        var text = new StringBuilder()
            .AppendLine("Bellow Dash carries these libraries; each keeps its own licence.")
            .AppendLine("The fonts' licences are beside them in Resources/Fonts.")
            .AppendLine();
        foreach (var (id, version) in Packages(publishFolder))
        {
            var folder = Path.Combine(packageFolder, id.ToLowerInvariant(), version);
            var files = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder).Where(IsNotice).Order(StringComparer.Ordinal).ToList()
                : new List<string>();
            var copied = new List<string>();
            foreach (var file in files)
            {
                var target = Path.Combine(licensesFolder, id, Path.GetFileName(file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
                copied.Add($"licenses/{id}/{Path.GetFileName(file)}");
            }

            var licence = LicenceExpression(folder, id);
            text.Append(id).Append(' ').Append(version).Append(": ")
                .AppendLine(string.Join("; ", new[] { licence }.Where(l => l is not null).Concat(copied)));
        }

        File.WriteAllText(noticesFile, text.ToString());
    }

    /// <summary>Every package and runtime pack of the game's own deps file, by id and version.</summary>
    private static IEnumerable<(string Id, string Version)> Packages(string publishFolder)
    {
        var deps = Path.Combine(publishFolder, PackageTarget.ExecutableName + ".deps.json");
        using var document = JsonDocument.Parse(File.ReadAllText(deps));
        foreach (var library in document.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack"))
            {
                continue;
            }

            var name = library.Name.StartsWith("runtimepack.", StringComparison.Ordinal) ? library.Name["runtimepack.".Length..] : library.Name;
            var slash = name.IndexOf('/');
            yield return (name[..slash], name[(slash + 1)..]);
        }
    }

    private static bool IsNotice(string path)
    {
        var name = Path.GetFileName(path).ToUpperInvariant();
        return NoticeFilePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));
    }

    private static string? LicenceExpression(string folder, string id)
    {
        var nuspec = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec))
        {
            return null;
        }

        var metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        if (licence is not null && (string?)licence.Attribute("type") == "expression")
        {
            return licence.Value.Trim();
        }

        var url = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "licenseUrl")?.Value.Trim();
        return licence is null && !string.IsNullOrEmpty(url) ? $"licence at {url}" : null;
    }
}
