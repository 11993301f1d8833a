namespace Velmo.Engine.Core;

/// <summary>
/// The engine's log: info, warning and error lines handed to the listeners of the world in use (a test's capture),
/// to captures opened on this flow before any world was in use, and to the process's own (the executable's console
/// and file). Safe to call from worker threads.
/// </summary>
public static class Log
{
    private static readonly LogSinks ProcessSinks = new();

    // Captures opened where no world was in use yet: what a world's set-up logs (its preferences' load) reaches them.
    private static readonly AsyncLocal<LogSinks?> FlowSinks = new();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (World.TryGetCurrent(out var world))
        {
            SinksOf(world).Write(entry);
        }

        FlowSinks.Value?.Write(entry);
        ProcessSinks.Write(entry);
    }

    /// <summary>Hears every line of every world, and lines written where no world is in use: for an executable's output.</summary>
    public static void AddProcessSink(Action<LogEntry> sink) => ProcessSinks.Add(sink);

    public static void RemoveProcessSink(Action<LogEntry> sink) => ProcessSinks.Remove(sink);

    /// <summary>Hears the lines of the world in use only.</summary>
    public static void AddSink(Action<LogEntry> sink) => SinksOf(World.Current).Add(sink);

    public static void RemoveSink(Action<LogEntry> sink) => SinksOf(World.Current).Remove(sink);

    /// <summary>
    /// Collects the lines of the world in use until disposed; with no world in use, the lines of this flow of control
    /// and of what it starts from here on, a world made on it included.
    /// </summary>
    public static LogCapture Capture()
    {
        var sinks = World.TryGetCurrent(out var world) ? SinksOf(world) : FlowSinks.Value ??= new LogSinks();
        var capture = new LogCapture(sinks);
        sinks.Add(capture.Add);
        return capture;
    }

    private static LogSinks SinksOf(World world) => world.Services.GetOrAdd(static () => new LogSinks());
}
