namespace Velmo.Engine.Core;

public readonly record struct LogEntry(LogLevel Level, string Message);
