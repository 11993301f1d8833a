using System.Text.Json;

namespace BellowDash.WindowTests;

/// <summary>
/// One UI dump read for layout checks: every widget shown (active and not faded out) must lie inside the window, and
/// named blocks must keep apart.
/// </summary>
public sealed class UiLayout
{
    private readonly List<Widget> widgets;

    private UiLayout(int width, int height, List<Widget> widgets)
    {
        Width = width;
        Height = height;
        this.widgets = widgets;
    }

    public readonly record struct Widget(string Path, string Kind, PixelRect Rect, bool Shown);

    public int Width { get; }

    public int Height { get; }

    public static UiLayout Read(string dumpPath)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var root = document.RootElement;
        var list = new List<Widget>();
        foreach (var w in root.GetProperty("widgets").EnumerateArray())
        {
            var rect = new PixelRect(
                (int)MathF.Round(w.GetProperty("x").GetSingle()),
                (int)MathF.Round(w.GetProperty("y").GetSingle()),
                (int)MathF.Round(w.GetProperty("width").GetSingle()),
                (int)MathF.Round(w.GetProperty("height").GetSingle()));
            var opacity = w.TryGetProperty("opacity", out var o) ? o.GetSingle() : 1f;
            var shown = w.GetProperty("active").GetBoolean() && opacity > 0.02f && rect.Width > 0 && rect.Height > 0;
            list.Add(new Widget(w.GetProperty("path").GetString()!, w.GetProperty("kind").GetString()!, rect, shown));
        }

        return new UiLayout(root.GetProperty("screenWidth").GetInt32(), root.GetProperty("screenHeight").GetInt32(), list);
    }

    public bool IsShown(string path) => widgets.Any(w => w.Path == path && w.Shown);

    /// <summary>
    /// The problems of the screen below <paramref name="prefix"/>: a shown text or control reaching outside the window
    /// (pictures may bleed past its edges), a named block outside it, and two named blocks that overlap.
    /// </summary>
    public List<string> Problems(string prefix, IReadOnlyList<string> blocks)
    {
        var problems = new List<string>();
        foreach (var w in widgets.Where(w => w.Shown && w.Path.StartsWith(prefix, StringComparison.Ordinal) && w.Kind != "Image"))
        {
            if (!Inside(w.Rect))
            {
                problems.Add($"{w.Path} {w.Rect} reaches outside the {Width}x{Height} window");
            }
        }

        var shownBlocks = blocks.Select(b => widgets.FirstOrDefault(w => w.Path == b && w.Shown)).Where(w => w.Path is not null).ToList();
        foreach (var block in shownBlocks.Where(b => !Inside(b.Rect)))
        {
            problems.Add($"{block.Path} {block.Rect} reaches outside the {Width}x{Height} window");
        }

        for (var i = 0; i < shownBlocks.Count; i++)
        {
            for (var j = i + 1; j < shownBlocks.Count; j++)
            {
                if (Overlap(shownBlocks[i].Rect, shownBlocks[j].Rect))
                {
                    problems.Add($"{shownBlocks[i].Path} {shownBlocks[i].Rect} overlaps {shownBlocks[j].Path} {shownBlocks[j].Rect}");
                }
            }
        }

        return problems;
    }

    /// <summary>The shown widgets directly below <paramref name="parent"/>: the parts of a card.</summary>
    public List<string> ShownChildren(string parent) =>
        widgets.Where(w => w.Shown && w.Path.StartsWith(parent + "/", StringComparison.Ordinal) && !w.Path[(parent.Length + 1)..].Contains('/'))
            .Select(w => w.Path).ToList();

    private bool Inside(PixelRect r) => r.X >= -1 && r.Y >= -1 && r.X + r.Width <= Width + 1 && r.Y + r.Height <= Height + 1;

    // One pixel of rounding either way is not an overlap.
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X + 1 < b.X + b.Width && b.X + 1 < a.X + a.Width && a.Y + 1 < b.Y + b.Height && b.Y + 1 < a.Y + a.Height;
}
