namespace BellowDash.Backend.Database;

/// <summary>
/// A group was applied to this node's tree while another node had already committed past it, so the store kept none
/// of it: run the group again; the store then begins with the instance locked and the other node's changes read.
/// </summary>
internal sealed class StaleGroupException(Exception moved) : Exception("Another node wrote the instance first.", moved);
