using Xunit.Abstractions;
using Xunit.Sdk;

namespace BellowDash.Backend.Tests.Support;

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StoreSuite.SkipReason(method) is { } reason
            ? CreateTestCasesForSkip(options, method, attribute, reason)
            : base.Discover(options, method, attribute);
}
