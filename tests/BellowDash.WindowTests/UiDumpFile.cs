/*
 * Reads the dump once into two dictionaries keyed by widget path, one of rectangles and one of
 * texts. TryRead builds the object or returns null, and lookups then work on that snapshot, so a
 * later state of the game needs another TryRead.
 */
using System.Text.Json;

namespace BellowDash.WindowTests;

/// <summary>The game's UI dump (--dump-ui): widgets by object path with their window rectangles.</summary>
public sealed class UiDumpFile
{
    /// <summary>
    /// Holds every widget of the dump, while texts holds only those with a "text" property.
    /// </summary>
    private readonly Dictionary<string, PixelRect> rects;
    private readonly Dictionary<string, string> texts;

    private UiDumpFile(Dictionary<string, PixelRect> rects, Dictionary<string, string> texts)
    {
        this.rects = rects;
        this.texts = texts;
    }

    /// <summary>
    /// Null means the dump is missing, only half-written or not of the expected shape, so a caller
    /// can poll until it gets a result. Other exceptions pass through.
    /// </summary>
    public static UiDumpFile? TryRead(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var rects = new Dictionary<string, PixelRect>();
            var texts = new Dictionary<string, string>();
            foreach (var widget in document.RootElement.GetProperty("widgets").EnumerateArray())
            {
                var widgetPath = widget.GetProperty("path").GetString()!;
                if (widget.TryGetProperty("text", out var text))
                {
                    // A JSON null becomes an empty string, which keeps null from Text for a path
                    // that has no text entry.
                    texts[widgetPath] = text.GetString() ?? string.Empty;
                }

                // Position and size are rounded separately, so an edge can shift by a pixel: x
                // 10.4 and width 20.4 give 10 + 20 = 30, though the true edge is 30.8.
                rects[widgetPath] = new PixelRect(
                    (int)MathF.Round(widget.GetProperty("x").GetSingle()),
                    (int)MathF.Round(widget.GetProperty("y").GetSingle()),
                    (int)MathF.Round(widget.GetProperty("width").GetSingle()),
                    (int)MathF.Round(widget.GetProperty("height").GetSingle()));
            }

            return new UiDumpFile(rects, texts);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    public bool Has(string path) => rects.ContainsKey(path);

    /// <summary>The value of the text widget at <paramref name="path"/>.</summary>
    public string? Text(string path) => texts.GetValueOrDefault(path);

    /// <summary>
    /// Unlike Text, an unknown path throws, and the message lists the known paths to show a
    /// misspelt or renamed widget.
    /// </summary>
    public PixelRect this[string path] => rects.TryGetValue(path, out var rect)
        ? rect
        : throw new KeyNotFoundException($"No widget '{path}' in the UI dump; it has: {string.Join(", ", rects.Keys)}");
}
