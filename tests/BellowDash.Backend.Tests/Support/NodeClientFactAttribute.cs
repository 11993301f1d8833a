namespace BellowDash.Backend.Tests.Support;

/// <summary>A test that runs the official JavaScript client; skipped, saying what is missing, where it cannot run.</summary>
public sealed class NodeClientFactAttribute : FactAttribute
{
    public NodeClientFactAttribute() => Skip = NodeClient.MissingReason;
}
