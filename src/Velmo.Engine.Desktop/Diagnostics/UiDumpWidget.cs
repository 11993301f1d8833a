namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// One widget: X and Y are the top-left corner in window pixels; Opacity is the alpha it is drawn with (its colour
/// times its canvas groups), so a faded-out widget can be told from a shown one.
/// </summary>
public sealed record UiDumpWidget(string Path, string Kind, float X, float Y, float Width, float Height, bool Active, bool? Interactable, float Opacity,
    string? Text);
