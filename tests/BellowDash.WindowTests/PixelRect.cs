namespace BellowDash.WindowTests;

public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int CenterX => X + Width / 2;

    public int CenterY => Y + Height / 2;

    /// <summary>The same rectangle shrunk by <paramref name="margin"/> pixels on every side.</summary>
    public PixelRect Inset(int margin) => new(X + margin, Y + margin, Math.Max(0, Width - 2 * margin), Math.Max(0, Height - 2 * margin));
}
