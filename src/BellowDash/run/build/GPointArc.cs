using System.Numerics;

namespace Velmo.InGame;

/// <summary>
/// Where the G-Points of a group lie, relative to the group's origin (the start of the gap, at the pivot height of
/// the segment after it): an arc from the take-off edge to the landing edge that a well-timed jump runs through.
/// </summary>
public static class GPointArc
{
    /// <summary>How far the runner's middle is above its feet, so the arc runs through the body and not the shoes.</summary>
    private const float BodyHeight = 0.8f;

    public static Vector2[] Positions(int gapCells, int heightChange, float cell, float surface)
    {
        var count = gapCells + 2;
        var from = -heightChange * cell + surface + BodyHeight;
        var to = surface + BodyHeight;
        var span = gapCells * cell + 0.7f;

        // Higher over wider gaps and rises: the jump that clears them is higher too.
        var lift = 0.75f + 0.25f * gapCells + 0.3f * Math.Max(heightChange, 0);
        var positions = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var t = (i + 0.5f) / count;
            var x = -0.35f + span * t;
            var y = from + (to - from) * t + lift * 4f * t * (1f - t);
            positions[i] = new Vector2(x, y);
        }

        return positions;
    }
}
