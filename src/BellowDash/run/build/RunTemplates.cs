/*
 * Builds each pooled template as a small tree of scene objects and returns the component at its
 * root. BuildAll is the entry point: it calls one builder per kind of template, and the builders
 * hang their sprites through Place, which sets parent, local position and draw order. Ground and
 * G-Points share the same cell size and surface height, so an arc from GPointArc lines up with the
 * segments around its gap. No state is kept here, so another call builds another full set, and the
 * caller owns the result.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.World;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Rendering;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace Velmo.InGame;

/// <summary>
/// The pooled templates of a run, built in code: the start ground, the ground segments of 3 to 6 cells, the
/// fourteen G-Point groups and the take-off dust. Segments have their pivot at the left end (the start ground at
/// its right end), a little below the walking surface, as the runner's landing test needs.
/// </summary>
public static class RunTemplates
{
    public const int StartGroundCells = 16;
    public const int GroundStyle = 1;
    public const int MinCells = 3;
    public const int MaxCells = 6;

    /// <summary>Height of the walking surface above a segment's pivot.</summary>
    public const float Surface = 0.05f;

    /// <summary>How deep a segment's body reaches below its surface: below the bottom of the view at any level.</summary>
    public const float Depth = 7.35f;

    /// <summary>
    /// Higher orders draw in front. Offsets from these are used too: the deep ground sits at -1, a
    /// G-Point's ring at 6 and its sparkles at 7, so the dust at 12 still covers them all.
    /// </summary>
    public const int GroundOrder = 0;
    public const int GPointOrder = 5;
    public const int ParticleOrder = 12;

    private const float Cell = MapGenerator.CellInterval;
    private const float CoinTrigger = 0.55f;
    /// <summary>
    /// Full-size rows under the top row. With the top row they take three cells of the depth, and
    /// the stretched deep part fills the remainder.
    /// </summary>
    private const int FillRows = 2;

    /// <summary>Every template the generator and the runner can ask for, in the order the pools are made.</summary>
    public static List<PooledObject> BuildAll()
    {
        var templates = new List<PooledObject> { BuildGround(Key.Pool.StartGround, StartGroundCells, isStart: true) };
        for (var cells = MinCells; cells <= MaxCells; cells++)
        {
            templates.Add(BuildGround(Key.Pool.Ground(cells, GroundStyle), cells, isStart: false));
        }

        for (var gap = 1; gap <= 3; gap++)
        {
            // Gaps of 1 and 2 cells get height changes -2 to 2, a gap of 3 stops at 1: 5 + 5 + 4 =
            // 14 groups. A group asked for outside these ranges has no template.
            for (var change = -2; change <= (gap == 3 ? 1 : 2); change++)
            {
                templates.Add(BuildGPoints(gap, change));
            }
        }

        templates.Add(BuildJumpParticle());
        return templates;
    }

    public static Ground BuildGround(string name, int cells, bool isStart)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.Tag = Key.Tag.Ground;
        obj.Layer = Key.Layer.Ground;
        // The start ground spans from -16 cells to 0 and other segments from 0 to their width,
        // which puts the pivot at the right or the left end.
        var left = isStart ? -cells * Cell : 0f;
        var width = cells * Cell;
        obj.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(width, Depth);
            // The offset is the box's centre, so its top edge lies exactly at Surface and its
            // bottom at Surface - Depth, 0.05 and -7.3.
            c.Offset = new Vector2(left + width * 0.5f, Surface - Depth * 0.5f);
            c.Friction = 0f;
        });

        // Depth left under the top and fill rows, counted in cells and possibly fractional. It
        // must stay positive, so Depth has to exceed three cells.
        var deepRows = (Depth - Cell * (1 + FillRows)) / Cell;
        for (var i = 0; i < cells; i++)
        {
            // The single-cell case is tested first, since its only cell would otherwise match the
            // left end and lack a right edge.
            var piece = cells == 1 ? GroundPiece.Single : i == 0 ? GroundPiece.Left : i == cells - 1 ? GroundPiece.Right : GroundPiece.Middle;
            var x = left + Cell * (i + 0.5f);
            Place($"Top{i}", obj.Transform, ArtKit.GroundTop(piece, i), new Vector2(x, Surface - Cell * 0.5f), GroundOrder);
            for (var row = 1; row <= FillRows; row++)
            {
                Place($"Fill{i}_{row}", obj.Transform, ArtKit.GroundFill(piece, i + row), new Vector2(x, Surface - Cell * (row + 0.5f)), GroundOrder);
            }

            // The deep part is one stretched, darker cell per column: nobody looks that far down.
            var deep = Place($"Deep{i}", obj.Transform, ArtKit.GroundFill(piece, i + 7), new Vector2(x, Surface - Cell * (1 + FillRows) - deepRows * Cell * 0.5f), GroundOrder - 1);
            // Scaling stretches about the middle, hence the half-height in the position above; the
            // piece then ends level with the collider's bottom.
            deep.Transform.LocalScale = new Vector2(1f, deepRows);
            deep.Color = new Color(0.86f, 0.82f, 0.8f);
        }

        return obj.AddComponent<Ground>(g => g.cellCount = cells);
    }

    public static GPoints BuildGPoints(int gap, int heightChange)
    {
        var obj = SceneObject.CreateTemplate(Key.Pool.GPoints(gap, heightChange));
        // Yields gap + 2 points, so a gap of 1 carries three G-Points.
        var positions = GPointArc.Positions(gap, heightChange, Cell, Surface);
        for (var i = 0; i < positions.Length; i++)
        {
            BuildGPoint($"GPoint{i}", obj.Transform, positions[i]);
        }

        return obj.AddComponent<GPoints>();
    }

    public static PlayerJumpParticle BuildJumpParticle()
    {
        var obj = SceneObject.CreateTemplate(Key.Pool.PlayerJumpParticle);
        var puffs = new List<SpriteRenderer>();
        for (var i = 0; i < 3; i++)
        {
            puffs.Add(Place($"Dust{i}", obj.Transform, ArtKit.Dust, Vector2.Zero, ParticleOrder));
        }

        obj.AddComponent<DustPuff>(d => d.puffs = puffs);
        return obj.AddComponent<PlayerJumpParticle>(p => p.peakCount = PlayerJumpParticle.PeakAlive);
    }

    private static GPoint BuildGPoint(string name, Transform group, Vector2 position)
    {
        var obj = new SceneObject(name, group);
        obj.Transform.LocalPosition = position;
        var visual = Place("Visual", obj.Transform, ArtKit.GPoint, Vector2.Zero, GPointOrder).SceneObject;

        var effect = new SceneObject("GetEffect", obj.Transform);
        var ring = Place("Ring", effect.Transform, ArtKit.GPointRing, Vector2.Zero, GPointOrder + 1);
        var sparkles = new List<SpriteRenderer>();
        for (var i = 0; i < 6; i++)
        {
            var sparkle = Place($"Sparkle{i}", effect.Transform, ArtKit.GPointSparkle, Vector2.Zero, GPointOrder + 2);
            sparkle.Transform.LocalScale = new Vector2(i % 2 == 0 ? 1f : 0.7f);
            sparkles.Add(sparkle);
        }

        effect.AddComponent<CollectBurst>(b =>
        {
            b.ring = ring;
            b.sparkles = sparkles;
        });
        // The burst starts hidden, while the visual and the collider start active.
        effect.SetActive(false);

        // The tag sits on this child and not on the G-Point's root, so a trigger hit reports the
        // tagged object itself.
        var collider = new SceneObject("Collider", obj.Transform) { Tag = Key.Tag.GPoint };
        collider.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(CoinTrigger, CoinTrigger);
            c.IsTrigger = true;
        });

        return obj.AddComponent<GPoint>(g =>
        {
            g.visualObject = visual;
            g.getEffectObject = effect;
            g.colliderObject = collider;
        });
    }

    internal static SpriteRenderer Place(string name, Transform parent, Sprite sprite, Vector2 position, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
        });
    }
}
