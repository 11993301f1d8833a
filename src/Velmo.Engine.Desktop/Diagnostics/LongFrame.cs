namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>One gap between drawn frames over the long-frame mark: the frame it ended on and the scene then active.</summary>
public sealed record LongFrame(int Frame, double Milliseconds, string Scene);
