/*
 * Tells a panel whether opening runs its animation routine.
 */
namespace Velmo;

public enum PanelBeginAnimationType
{
    Animator = 0,
    None = 1,
}
