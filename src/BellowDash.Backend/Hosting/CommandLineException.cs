namespace BellowDash.Backend.Hosting;

/// <summary>A command line the executable cannot follow: an unknown option, a missing or unusable value.</summary>
internal sealed class CommandLineException(string message) : Exception(message);
