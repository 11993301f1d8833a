namespace Velmo.Art.World;

/// <summary>Where a cell sits in a run of ground: its ends get a rounded, outlined edge.</summary>
public enum GroundPiece
{
    Left,
    Middle,
    Right,
    Single,
}
