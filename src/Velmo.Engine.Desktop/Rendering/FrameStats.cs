namespace Velmo.Engine.Desktop.Rendering;

/// <summary>Counts of what one frame drew.</summary>
public struct FrameStats
{
    public int Sprites;
    public int Images;
    public int TextRuns;
    public int DrawCalls;
}
