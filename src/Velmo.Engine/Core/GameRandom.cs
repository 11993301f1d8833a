namespace Velmo.Engine.Core;

/// <summary>The game's random draws, one sequence per world; seed it for a repeatable run.</summary>
public static class GameRandom
{
    private static readonly WorldLocal<System.Random> Generator = new(static () => new System.Random());

    public static void Seed(int seed) => Generator.Value = new System.Random(seed);

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Value.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => max <= min ? min : min + (float)Generator.Value.NextDouble() * (max - min);

    public static float Value => (float)Generator.Value.NextDouble();
}
