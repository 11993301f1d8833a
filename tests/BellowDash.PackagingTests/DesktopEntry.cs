namespace BellowDash.PackagingTests;

/// <summary>The keys of a freedesktop .desktop file's main group.</summary>
public static class DesktopEntry
{
    public static IReadOnlyDictionary<string, string> Parse(string text)
    {
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal("[Desktop Entry]", lines.FirstOrDefault(l => l.StartsWith('[')));
        return lines.SkipWhile(l => l != "[Desktop Entry]").Skip(1).TakeWhile(l => !l.StartsWith('['))
            .Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }
}
