namespace Velmo.Engine.Desktop.Diagnostics;

public sealed record UiDumpDocument(int ScreenWidth, int ScreenHeight, int Frame, IReadOnlyList<UiDumpWidget> Widgets)
{
    /// <summary>The longest gap between two drawn frames so far, where the host measures it.</summary>
    public double? LongestFrameMs { get; init; }

    public string? LongestFrameScene { get; init; }

    /// <summary>The first frames over the long-frame mark, in order.</summary>
    public IReadOnlyList<LongFrame>? LongFrames { get; init; }
}
