using Xunit.Sdk;

namespace BellowDash.Backend.Tests.Support;

/// <summary>A fact of a suite that runs on each store: skipped, with the reason, where its store cannot run.</summary>
[XunitTestCaseDiscoverer("BellowDash.Backend.Tests.Support.StoreFactDiscoverer", "BellowDash.Backend.Tests")]
public sealed class StoreFactAttribute : FactAttribute;
