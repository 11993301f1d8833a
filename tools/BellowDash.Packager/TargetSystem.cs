namespace BellowDash.Packager;

public enum TargetSystem
{
    Linux,
    Windows,
    MacOS,
}
