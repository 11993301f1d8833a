namespace Velmo.Art.Kit;

public enum IconKind
{
    Play,
    Pause,
    Home,
    Settings,
    Sound,
    Mic,
    Trophy,
    Close,
    Share,
    Retry,
}
