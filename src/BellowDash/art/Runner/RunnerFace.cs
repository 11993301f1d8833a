namespace Velmo.Art.Runner;

/// <summary>The runner's expressions, swapped on its face bone by the clips.</summary>
public enum RunnerFace
{
    Happy,
    Shout,
    Dizzy,
}
