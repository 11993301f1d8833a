namespace Velmo.Engine.Core;

/// <summary>The game's random draws; seed it for a repeatable run.</summary>
public static class GameRandom
{
    private static System.Random generator = new();

    public static void Seed(int seed) => generator = new System.Random(seed);

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => max <= min ? min : min + (float)generator.NextDouble() * (max - min);

    public static float Value => (float)generator.NextDouble();
}
