namespace BellowDash.WindowTests;

/// <summary>
/// Tests that hold the game to a time bound (how soon it ends on a signal): they run after the others, one at a
/// time, so the bound is measured on the game alone and not on whatever else the machine is drawing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunAloneCollection
{
    public const string Name = "Run alone";
}
