using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Runner;
using Velmo.Art.World;
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Rendering;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace Velmo.Scenes;

/// <summary>
/// The run part of "03.InGame": pools with their templates, the ground generator, the runner with its voice gauge,
/// the camera with its two framings and parallax layers, and (with the debug setting on) the tuning panel.
/// </summary>
public static class InGameRunBuilder
{
    /// <summary>The design area the camera always shows whole, in pixels at 100 per world unit.</summary>
    public const float GameWidth = 1920f;
    public const float GameHeight = 1080f;

    /// <summary>Standing on the level-0 start ground, ten cells before its end: time to find one's voice.</summary>
    public static readonly Vector2 StartPosition = new(-10.5f, RunTemplates.Surface + 0.015f);

    public static readonly Vector2 RunnerSize = new(0.5f, 0.9f);

    /// <summary>Camera heights: the in-game view keeps all three levels and the jumps above them in sight.</summary>
    public const float InGameCameraY = 1.9f;
    public const float TitleCameraY = 1.15f;
    public const float FramingSeconds = 0.6f;

    /// <summary>The run's physics steps once per displayed frame: at 50 steps for 60 frames the scrolling world would judder.</summary>
    public const float PhysicsStep = 1f / 60f;

    /// <summary>Templates made ahead for the next build of the scene in this world; templates live outside every scene.</summary>
    private static readonly WorldLocal<List<PooledObject>?> PreparedTemplates = new();

    /// <summary>Builds the pools' templates now, for the scene's next build to take (a second call keeps the first set).</summary>
    public static void PrepareTemplates() => PreparedTemplates.Value ??= RunTemplates.BuildAll();

    public static void Build(Scene scene)
    {
        World.Current.Clock.FixedDeltaTime = PhysicsStep;
        var owner = new SceneObject("RunTemplates").AddComponent<TemplateOwner>();
        var templates = PreparedTemplates.Value ?? RunTemplates.BuildAll();
        PreparedTemplates.Value = null;
        foreach (var template in templates)
        {
            owner.templates.Add(template.SceneObject);
        }

        new SceneObject("PoolManager").AddComponent<PoolManager>(p => p.pooledObjects = templates);

        var map = new SceneObject("Map");
        map.AddComponent<MapGenerator>(g => g.groundParent = map.Transform);

        var player = BuildRunner();
        BuildCamera(player.Transform);

        if (RunDebugSettings.ShowTuningPanel)
        {
            TestPanelBuilder.Build();
        }
    }

    private static Player BuildRunner()
    {
        var runner = new SceneObject("Player");
        runner.Transform.Position = StartPosition;
        runner.AddComponent<Rigidbody2D>(body =>
        {
            body.FreezeRotation = true;
            body.GravityScale = ConfigDataObject.Instance?.gravity ?? 1f;

            // A long fall covers more in one step than the 0.05 between a segment's surface and its pivot.
            body.CollisionDetection = CollisionDetectionMode2D.Continuous;
        });
        var collider = runner.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = RunnerSize;
            c.Offset = new Vector2(0f, RunnerSize.Y * 0.5f);
            c.Friction = 0f;
        });

        var skeleton = new SceneObject("Skeleton", runner.Transform);
        skeleton.AddComponent<SkeletonAnimation>(s =>
        {
            s.Data = RunnerSkeleton.Data;
            s.SortingOrder = 10;
        });

        var jumpAnchor = new SceneObject("JumpParticlePos", runner.Transform);
        jumpAnchor.Transform.LocalPosition = new Vector2(-0.15f, 0.05f);
        var landingAnchor = new SceneObject("LandingParticlePos", runner.Transform);
        landingAnchor.Transform.LocalPosition = new Vector2(0f, 0.02f);

        var gauge = new SceneObject("MicroGauge", runner.Transform);
        gauge.Transform.LocalPosition = new Vector2(-1.3f, 1.3f);
        RunTemplates.Place("Dial", gauge.Transform, GaugePainter.Dial, Vector2.Zero, 15);
        var arrow = RunTemplates.Place("Arrow", gauge.Transform, GaugePainter.Arrow, Vector2.Zero, 16).SceneObject;
        arrow.Transform.LocalRotation = -90f;
        var gaugeBar = gauge.AddComponent<MicroGaugeBar>(g => g.arrowObject = arrow);
        gauge.SetActive(false);

        runner.AddComponent<PlayerAnimation>();
        return runner.AddComponent<Player>(p =>
        {
            p.boxCollider = collider;
            p.gaugeBar = gaugeBar;
            p.jumpParticlePos = jumpAnchor.Transform;
            p.landingParticlePos = landingAnchor.Transform;
        });
    }

    private static void BuildCamera(Transform player)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector2(StartPosition.X, TitleCameraY);
        // Below the hills' painted foot (seen through the gaps in a window taller than the design) their shade goes on.
        cameraObject.AddComponent<Camera>(c => c.BackgroundColor = Palette.HillMidShade);

        // Ready for the first game over without a gamepad, so that no component appears in the middle of play.
        cameraObject.AddComponent<CameraShake>();
        var setting = cameraObject.AddComponent<CameraSetting>(s =>
        {
            s.gameWidth = GameWidth;
            s.gameHeight = GameHeight;
        });

        BuildBackground(cameraObject.Transform);

        cameraObject.AddComponent<CameraController>(c =>
        {
            c.cameraSetting = setting;
            c.playerTransform = player;
            c.titleCameraTrm = new CameraTransform(new Vector2(StartPosition.X, TitleCameraY), FramingSeconds);
            c.inGameCameraTrm = new CameraTransform(new Vector2(StartPosition.X, InGameCameraY), FramingSeconds);
        });
    }

    /// <summary>The near hills' foot below the camera's centre, in world units.</summary>
    private const float NearHillsY = -5.6f;

    /// <summary>Sky and sun stay with the camera; clouds, far hills and near hills drift at their own speeds.</summary>
    private static void BuildBackground(Transform camera)
    {
        var sky = RunTemplates.Place("Sky", camera, ArtKit.Sky, Vector2.Zero, -100);
        sky.Transform.LocalScale = new Vector2(600f, 1.15f);
        // Its foot stays at the near hills' foot: below that the camera's hill-shade background goes on.
        sky.SceneObject.AddComponent<SkyCover>(c =>
        {
            c.spriteHeight = ArtKit.Sky.Size.Y;
            c.bottom = NearHillsY;
        });
        RunTemplates.Place("Sun", camera, ArtKit.Sun, new Vector2(5.8f, 2.9f), -99);

        var tile = BackgroundPainter.TileWidth / BackgroundPainter.PixelsPerUnit;
        Layer("Clouds", camera, tile, 0.35f, (parent, x, i) =>
        {
            RunTemplates.Place("CloudA", parent, ArtKit.Cloud(i), new Vector2(x + 3.2f, 3.7f + 0.3f * (i % 2)), -96);
            var small = RunTemplates.Place("CloudB", parent, ArtKit.Cloud(i + 1), new Vector2(x + 12.5f, 4.4f), -96);
            small.Transform.LocalScale = new Vector2(0.7f);
            RunTemplates.Place("CloudC", parent, ArtKit.Cloud(i + 2), new Vector2(x + 17.6f, 3.3f), -96);
        });
        Layer("FarHills", camera, tile, 0.9f, (parent, x, _) =>
            RunTemplates.Place("Hills", parent, ArtKit.FarHills, new Vector2(x, -4.7f), -90));
        Layer("NearHills", camera, tile, 2.2f, (parent, x, _) =>
            RunTemplates.Place("Hills", parent, ArtKit.NearHills, new Vector2(x, NearHillsY), -80));
    }

    /// <summary>
    /// Three tiles from the left of the widest view; the markers sit at the second tile's end and the third's, so
    /// the layer always covers the screen and jumps back by one tile once its end comes into view.
    /// </summary>
    private static void Layer(string name, Transform camera, float tile, float speed, Action<Transform, float, int> paintTile)
    {
        const int tiles = 3;
        var layer = new SceneObject(name, camera);
        var left = -tile * 0.7f;
        for (var i = 0; i < tiles; i++)
        {
            var holder = new SceneObject($"Tile{i}", layer.Transform);
            paintTile(holder.Transform, left + tile * i, i);
        }

        var end1 = new SceneObject("EndBG1", layer.Transform);
        end1.Transform.LocalPosition = new Vector2(left + tile * (tiles - 1), 0f);
        var end2 = new SceneObject("EndBG2", layer.Transform);
        end2.Transform.LocalPosition = new Vector2(left + tile * tiles, 0f);
        layer.AddComponent<BackgroundMove>(b =>
        {
            b.moveSpeed = speed;
            b.endBG1Transform = end1.Transform;
            b.endBG2Transform = end2.Transform;
        });
    }
}
