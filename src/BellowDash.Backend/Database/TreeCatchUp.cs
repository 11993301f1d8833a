namespace BellowDash.Backend.Database;

/// <summary>
/// What other nodes committed to a shared store since this node last looked: their changes in commit order, or, when
/// the log no longer reaches back that far, the whole tree read again (<see cref="Reloaded"/>); <see cref="Through"/> is
/// the instance's change number once it is applied.
/// </summary>
internal sealed record TreeCatchUp(IReadOnlyList<StoredChange> Changes, bool Reloaded = false, Node? Tree = null, long Through = 0);
