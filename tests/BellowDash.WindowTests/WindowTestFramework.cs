using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("BellowDash.WindowTests.WindowTestFramework", "BellowDash.WindowTests")]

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
