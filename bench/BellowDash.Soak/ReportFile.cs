namespace BellowDash.Soak;

/// <summary>
/// Writes a run's section into the results file and keeps the rest of it: the soak figures are everything before
/// the file's first "## " heading, an attack table is its own "### " section under "## Attacks".
/// </summary>
internal static class ReportFile
{
    public static void WriteSoak(string file, string report)
    {
        var existing = File.Exists(file) ? File.ReadAllText(file) : "";
        var rest = existing.IndexOf("\n## ", StringComparison.Ordinal) is var at and >= 0 ? existing[(at + 1)..] : "";
        Write(file, report.TrimEnd() + "\n\n" + rest);
    }

    public static void WriteAttacks(string file, string heading, string section)
    {
        var text = File.Exists(file) ? File.ReadAllText(file).TrimEnd() + "\n" : "";
        if (!text.Contains("\n## Attacks\n", StringComparison.Ordinal))
            text += "\n## Attacks\n";
        var start = text.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        if (start < 0)
        {
            Write(file, text + "\n" + heading + "\n\n" + section.TrimEnd() + "\n");
            return;
        }
        var after = start + heading.Length + 2;
        var next = new[] { text.IndexOf("\n### ", after, StringComparison.Ordinal), text.IndexOf("\n## ", after, StringComparison.Ordinal) }
            .Where(i => i >= 0).DefaultIfEmpty(text.Length).Min();
        Write(file, text[..after] + "\n" + section.TrimEnd() + "\n" + text[next..]);
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, text);
    }
}
