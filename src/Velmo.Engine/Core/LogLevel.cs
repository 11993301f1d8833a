namespace Velmo.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
