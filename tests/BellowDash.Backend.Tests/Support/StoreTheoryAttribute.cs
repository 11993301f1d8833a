using Xunit.Sdk;

namespace BellowDash.Backend.Tests.Support;

/// <summary>A theory of a suite that runs on each store: skipped, with the reason, where its store cannot run.</summary>
[XunitTestCaseDiscoverer("BellowDash.Backend.Tests.Support.StoreTheoryDiscoverer", "BellowDash.Backend.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
