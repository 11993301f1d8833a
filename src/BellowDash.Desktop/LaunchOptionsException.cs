namespace BellowDash.Desktop;

/// <summary>A command line that cannot be run; the message tells the user what to change.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
