/*
 * Picks the hook PhysicsSystem calls; trigger pairs get no Stay.
 */
namespace Velmo.Engine.Physics;

internal enum ContactKind
{
    Enter,
    Stay,
    Exit,
}
