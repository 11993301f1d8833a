using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// One laid-out line: its characters, where they start in the source string, and the top-left of the line in the
/// text's local space (canvas units, y up, so lines go down in y).
/// </summary>
public readonly record struct TextLine(string Text, int Start, Vector2 TopLeft, float Width);
