/*
 * Builds a fixed scene that shows the world art together: camera, backdrop, two stretches of
 * ground, G-Points and a row of runners. Build creates the objects in turn and hands the repeated
 * parts to Segment, Burst and Runners, which place their sprites through WorldSprites. No state is
 * kept between calls; the pieces line up through GroundTop, RunnerX and the ground cell size.
 * Sorting orders run from -100 for the sky to 21 for the dust, with the ground at 0 between
 * backdrop and actors.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Runner;
using Velmo.Art.World;
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Showcase;

/// <summary>The world half of the showcase: sky, parallax hills, clouds, a run of ground, G-Points and a burst.</summary>
public static class ShowcaseWorld
{
    /// <summary>World y of the ground's surface.</summary>
    public const float GroundTop = -3.35f;

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(c =>
        {
            // Half the sky sprite's height: 1080 pixels at 100 per unit make 10.8 units.
            c.OrthographicSize = 5.4f;
            // Beyond the sky sprite (a tall window) the clear colour carries its top on.
            c.BackgroundColor = Palette.SkyTop;
        });
        cameraObject.AddComponent<DesignAreaCamera>();

        var background = new SceneObject("Background");
        var sky = WorldSprites.Place("Sky", background.Transform, ArtKit.Sky, Vector2.Zero, -100);
        // The sky sprite is 8 pixels, or 0.08 units, wide, so a factor of 500 covers 40 units. The
        // vertical scale stays 1 to keep the gradient's height.
        sky.Transform.LocalScale = new Vector2(500f, 1f);
        WorldSprites.Place("Sun", background.Transform, ArtKit.Sun, new Vector2(0.3f, -0.6f), -99);
        for (var i = 0; i < 2; i++)
        {
            // A tile is 20.48 units wide with its pivot at x 0, so copies at -20.48 and 0 meet at
            // 0 and cover -20.48 to 20.48. The near hills use the same step moved 3.1 to the
            // right, which keeps their join away from the far one.
            WorldSprites.Place($"FarHills{i}", background.Transform, ArtKit.FarHills, new Vector2(-BackgroundPainter.TileWidth / 100f * (1 - i), -2.4f), -90);
            WorldSprites.Place($"NearHills{i}", background.Transform, ArtKit.NearHills, new Vector2(-BackgroundPainter.TileWidth / 100f * (1 - i) + 3.1f, -3.9f), -80);
        }

        Vector2[] clouds = { new(-7.6f, 3.9f), new(-2.0f, 4.4f), new(4.2f, 3.6f), new(8.4f, 4.5f) };
        for (var i = 0; i < clouds.Length; i++)
        {
            WorldSprites.Place($"Cloud{i}", background.Transform, ArtKit.Cloud(i), clouds[i], -95, i % 2 == 0 ? 1f : 0.75f);
        }

        var ground = new SceneObject("Ground");
        // Seventeen cells of 1.05 reach from -10.5 to 7.35. The next segment starts at 8.4,
        // leaving a gap one cell wide, and its surface is one cell higher, at -2.3.
        Segment(ground.Transform, -10.5f, 17);
        Segment(ground.Transform, 8.4f, 3, GroundTop + GroundPainter.CellUnits);

        // G-Points arc over the gap; the last one is caught mid-collect.
        var points = new SceneObject("GPoints");
        for (var i = 0; i < 3; i++)
        {
            // The points stand at x 7.75, 8.35 and 8.95, the middle one 0.3 higher. The burst at
            // 9.55 takes the fourth place in the same 0.6 spacing.
            WorldSprites.Place($"GPoint{i}", points.Transform, ArtKit.GPoint, new Vector2(7.75f + 0.6f * i, GroundTop + 1.55f + (i == 1 ? 0.3f : 0f)), 10);
        }

        Burst(points.Transform, new Vector2(9.55f, GroundTop + 2.05f));
        Runners();
    }

    /// <summary>World x of the runner playing clip <paramref name="index"/>.</summary>
    public static float RunnerX(int index) => -8.3f + index * 2.15f;

    /// <summary>The runner eight times over, one per clip, standing on the ground.</summary>
    private static void Runners()
    {
        var row = new SceneObject("Runners");
        // Indices 0 to 7 give x from -8.3 to 6.75, inside the first ground segment, which ends at
        // 7.35. A ninth clip would stand at 8.9, beyond the gap.
        for (var i = 0; i < RunnerClips.All.Length; i++)
        {
            var clip = RunnerClips.All[i];
            var airborne = clip is RunnerClips.JumpIdle ? 0.45f : 0f;
            var runner = new SceneObject(clip, row.Transform);
            runner.Transform.LocalPosition = new Vector2(RunnerX(i), GroundTop - 0.02f + airborne);
            runner.Transform.LocalScale = new Vector2(1.15f);
            runner.AddComponent<SkeletonAnimation>(s =>
            {
                s.Data = RunnerSkeleton.Data;
                s.SortingOrder = 20;
            });
            runner.AddComponent<ShowcaseRunner>(r => r.Clip = clip);
            if (clip is RunnerClips.JumpStart or RunnerClips.JumpEnd)
            {
                // The dust puffs of take-off and landing.
                WorldSprites.Place("Dust", row.Transform, ArtKit.Dust, new Vector2(RunnerX(i) - 0.35f, GroundTop + 0.12f), 21, 1.1f).Color = Palette.White.WithAlpha(0.9f);
                WorldSprites.Place("Dust", row.Transform, ArtKit.Dust, new Vector2(RunnerX(i) + 0.38f, GroundTop + 0.08f), 21, 0.8f).Color = Palette.White.WithAlpha(0.8f);
            }
        }
    }

    /// <summary>A run of <paramref name="cells"/> ground cells from <paramref name="left"/>, its surface at <paramref name="top"/>.</summary>
    private static void Segment(Transform parent, float left, int cells, float top = GroundTop, int depth = 4)
    {
        var segment = new SceneObject($"Segment{left:0.##}", parent);
        for (var i = 0; i < cells; i++)
        {
            // One cell is tested first because it is both first and last and needs both ends
            // closed. Three cells give Left, Middle, Right; zero cells add nothing.
            var piece = cells == 1 ? GroundPiece.Single : i == 0 ? GroundPiece.Left : i == cells - 1 ? GroundPiece.Right : GroundPiece.Middle;
            var x = left + GroundPainter.CellUnits * (i + 0.5f);
            WorldSprites.Place($"Top{i}", segment.Transform, ArtKit.GroundTop(piece, i), new Vector2(x, top - GroundPainter.CellUnits * 0.5f), 0);
            for (var d = 1; d <= depth; d++)
            {
                // Row d is centred d + 0.5 cells below the surface: with top at -3.35 the first
                // fill lies at -4.925, directly under the top cell. Passing i + d changes the
                // variant both along a row and down a column.
                WorldSprites.Place($"Fill{i}_{d}", segment.Transform, ArtKit.GroundFill(piece, i + d), new Vector2(x, top - GroundPainter.CellUnits * (d + 0.5f)), 0);
            }
        }
    }

    /// <summary>The collect effect caught mid-flight: a ring and sparkles thrown outwards.</summary>
    private static void Burst(Transform parent, Vector2 center)
    {
        var burst = new SceneObject("CollectBurst", parent);
        burst.Transform.LocalPosition = center;
        var ring = WorldSprites.Place("Ring", burst.Transform, ArtKit.GPointRing, Vector2.Zero, 11, 1.3f);
        ring.Color = Color.White.WithAlpha(0.8f);
        for (var i = 0; i < 6; i++)
        {
            // Sparkles stand 60 degrees apart, turned by 0.3 radians so that none lies straight to
            // the right; the first lands about (0.53, 0.16) from the centre.
            var angle = i * MathF.Tau / 6 + 0.3f;
            var sparkle = WorldSprites.Place($"Sparkle{i}", burst.Transform, ArtKit.GPointSparkle, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.55f, 12, i % 2 == 0 ? 1.2f : 0.8f);
            sparkle.Transform.LocalRotation = i * 17f;
        }
    }
}
