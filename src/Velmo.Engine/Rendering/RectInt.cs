namespace Velmo.Engine.Rendering;

/// <summary>A rectangle of texture pixels, from the top-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
