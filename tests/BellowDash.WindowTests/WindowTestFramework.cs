using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("BellowDash.WindowTests.WindowTestFramework", "BellowDash.WindowTests")]

// Each test runs the whole game with software rendering: a few at a time keep every game's frames coming at a pace
// its waits allow, where one per core would starve them all on a loaded machine.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace BellowDash.WindowTests;

/// <summary>
/// xunit's own framework, which first says once, in the test run's output, why window tests are skipped and how
/// to run them: a skip reason alone shows only at detailed verbosity.
/// </summary>
public sealed class WindowTestFramework : XunitTestFramework
{
    public WindowTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        if (WindowEnvironment.MissingReason() is { } reason)
        {
            messageSink.OnMessage(new DiagnosticMessage("Window tests skipped. " + reason));
        }
    }
}
