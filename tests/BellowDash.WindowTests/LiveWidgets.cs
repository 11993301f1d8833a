using System.Text.Json;

namespace BellowDash.WindowTests;

/// <summary>Widgets of a running game read from its live UI dump.</summary>
internal static class LiveWidgets
{
    /// <summary>
    /// The widget's rectangle once it has stopped moving (a card growing in from scale 0): not empty and the same in
    /// several dumps in a row. A loaded machine draws the animation in fewer, longer frames, so a fixed wait is not enough.
    /// </summary>
    public static PixelRect SettledRect(GameRun game, string path) => SettledRect(game.DumpPath, path);

    /// <summary>As <see cref="SettledRect(GameRun, string)"/>, from the UI dump file of any running game.</summary>
    public static PixelRect SettledRect(string dumpPath, string path)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = ActiveRect(dumpPath, path);
        var same = 0;
        while (same < 4 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(120);
            var now = ActiveRect(dumpPath, path);
            // Before it grows a card sits at scale 0 while the backdrop fades in: an empty rectangle has not settled.
            same = now == last && now.Width > 0 && now.Height > 0 ? same + 1 : 0;
            last = now;
        }

        return last;
    }

    public static bool IsActive(GameRun game, string path) => ReadWidget(game, path) is { Active: true };

    /// <summary>Waits until the widget is shown and returns its rectangle.</summary>
    public static PixelRect WaitUntilActive(GameRun game, string path)
    {
        WaitUntil(game, () => IsActive(game, path), $"'{path}' to show");
        return ActiveRect(game, path);
    }

    /// <summary>
    /// Waits for a condition on the running game; a dump caught half-written counts as "not yet". Past the limit
    /// (90 s unless given) it throws with what the game printed.
    /// </summary>
    public static void WaitUntil(GameRun game, Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Safe(condition))
        {
            if (clock.Elapsed > (limit ?? TimeSpan.FromSeconds(90)))
            {
                throw new TimeoutException($"Waited in vain for {what}.\n{game.Output}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the condition came true within the limit; not having come true is no failure here.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Safe(condition) && clock.Elapsed < limit)
        {
            Thread.Sleep(50);
        }

        return Safe(condition);
    }

    public static PixelRect ActiveRect(GameRun game, string path) => ActiveRect(game.DumpPath, path);

    public static PixelRect ActiveRect(string dumpPath, string path) =>
        ReadWidget(dumpPath, path)?.Rect ?? throw new InvalidOperationException($"'{path}' is not in the UI dump.");

    /// <summary>One widget of the live UI dump, with whether it is shown.</summary>
    public static (bool Active, PixelRect Rect)? ReadWidget(GameRun game, string path) => ReadWidget(game.DumpPath, path);

    public static (bool Active, PixelRect Rect)? ReadWidget(string dumpPath, string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(dumpPath));
            foreach (var widget in document.RootElement.GetProperty("widgets").EnumerateArray())
            {
                if (widget.GetProperty("path").GetString() == path)
                {
                    var rect = new PixelRect(
                        (int)MathF.Round(widget.GetProperty("x").GetSingle()),
                        (int)MathF.Round(widget.GetProperty("y").GetSingle()),
                        (int)MathF.Round(widget.GetProperty("width").GetSingle()),
                        (int)MathF.Round(widget.GetProperty("height").GetSingle()));
                    return (widget.GetProperty("active").GetBoolean(), rect);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
        }

        return null;
    }

    private static bool Safe(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false;
        }
    }
}
