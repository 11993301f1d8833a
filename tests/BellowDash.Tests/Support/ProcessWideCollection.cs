namespace BellowDash.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares (its time zone, its environment): they run alone, after the
/// parallel ones, so no other test reads the process while it is changed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
