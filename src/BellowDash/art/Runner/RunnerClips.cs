namespace Velmo.Art.Runner;

/// <summary>The clip names the runner's skeleton holds; the runner's animation component asks for them by name.</summary>
public static class RunnerClips
{
    public const string StandIdle = "StandIdle";
    public const string RunStart = "Runstart";
    public const string RunIdle = "RunIdle";
    public const string JumpStart = "JumpStart";
    public const string JumpIdle = "JumpIdle";
    public const string JumpEnd = "JumpEnd";
    public const string DieStart = "DieStart";
    public const string DieIdle = "DieIdle";

    public static readonly string[] All = { StandIdle, RunStart, RunIdle, JumpStart, JumpIdle, JumpEnd, DieStart, DieIdle };
}
