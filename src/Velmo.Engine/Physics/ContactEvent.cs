/*
 * Queued when a touch begins or ends; PhysicsSystem delivers it after stepping.
 */
namespace Velmo.Engine.Physics;

internal readonly record struct ContactEvent(ContactKind Kind, Collider2D A, Collider2D B, bool IsTrigger);
