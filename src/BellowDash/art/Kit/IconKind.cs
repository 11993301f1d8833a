/*
 * Selects the glyph IconShapes.For returns; a value without a case there gets a disc.
 */
namespace Velmo.Art.Kit;

public enum IconKind
{
    Play,
    Pause,
    Home,
    Settings,
    Sound,
    Mute,
    Mic,
    Trophy,
    Close,
    Share,
    Retry,
}
