using System.Collections.Concurrent;
using Velmo.Art.Runner;
using Velmo.Art.World;
using Velmo.Engine.Rendering;
using Velmo.InGame;

namespace Velmo.Art.Kit;

/// <summary>
/// Every painted sprite of the game, painted once on first use and shared (textures are plain memory, so one
/// set serves every world in the process). Each sprite is painted by whichever thread asks first; others asking
/// for that same sprite wait for it, and sprites never wait for one another, so <see cref="PaintAllInBackground"/>
/// can paint ahead while the splash plays.
/// </summary>
public static class ArtKit
{
    /// <summary>Ground cells come in <see cref="GroundVariants"/> pebble layouts per piece.</summary>
    public const int GroundVariants = 3;

    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cached = new(StringComparer.Ordinal);

    public static Sprite Panel => Get("Panel", () => PanelPainter.Paint(Palette.Cream, Palette.Ink, "Panel"));

    public static Sprite Card => Get("Card", () => PanelPainter.Paint(Palette.White, Palette.Ink, "Card"));

    public static Sprite Field => Get("Field", FieldPainter.Paint);

    public static Sprite Button(ButtonStyle style, bool pressed) =>
        Get(pressed ? $"Button{style}Pressed" : $"Button{style}", () => ButtonPainter.Paint(style, pressed));

    public static Sprite Icon(IconKind kind) => Get($"Icon{kind}", () => IconPainter.Paint(kind));

    public static Sprite Sky => Get("Sky", BackgroundPainter.Sky);

    public static Sprite Sun => Get("Sun", BackgroundPainter.Sun);

    public static Sprite FarHills => Get("FarHills", BackgroundPainter.FarHills);

    public static Sprite NearHills => Get("NearHills", BackgroundPainter.NearHills);

    public static Sprite Cloud(int variant) => Get($"Cloud{variant % 3}", () => BackgroundPainter.Cloud(variant % 3));

    public static Sprite GroundTop(GroundPiece piece, int variant = 0) =>
        Get($"GroundTop{piece}{variant % GroundVariants}", () => GroundPainter.Top(piece, variant % GroundVariants));

    public static Sprite GroundFill(GroundPiece piece, int variant = 0) =>
        Get($"GroundFill{piece}{variant % GroundVariants}", () => GroundPainter.Fill(piece, variant % GroundVariants));

    public static Sprite GPoint => Get("GPoint", GPointPainter.Coin);

    public static Sprite GPointSparkle => Get("GPointSparkle", GPointPainter.Sparkle);

    public static Sprite GPointRing => Get("GPointRing", GPointPainter.Ring);

    public static Sprite Dust => Get("Dust", GPointPainter.Dust);

    public static Sprite RunnerBody => Get("RunnerBody", RunnerPainter.Body);

    public static Sprite RunnerFace(RunnerFace face) => Get($"RunnerFace{face}", () => RunnerPainter.Face(face));

    public static Sprite RunnerArm => Get("RunnerArm", RunnerPainter.Arm);

    public static Sprite RunnerLeg => Get("RunnerLeg", RunnerPainter.Leg);

    public static Sprite RunnerScarf => Get("RunnerScarf", RunnerPainter.Scarf);

    public static Sprite RunnerScarfTail => Get("RunnerScarfTail", RunnerPainter.ScarfTail);

    /// <summary>
    /// Paints every sprite on two workers: the widgets (needed by the first screens) and the run's world (the largest
    /// pictures, first needed when the in-game scene is built), each queued for the GPU once painted. A sprite already
    /// painted is passed over; one being painted on another thread is waited for.
    /// </summary>
    public static Task PaintAllInBackground() => Task.WhenAll(Task.Run(PaintWidgets), Task.Run(PaintWorld));

    private static void PaintWorld()
    {
        Ahead(NearHills);
        Ahead(FarHills);
        Ahead(Sky);
        Ahead(Sun);
        for (var i = 0; i < 3; i++)
        {
            Ahead(Cloud(i));
        }

        foreach (var piece in Enum.GetValues<GroundPiece>())
        {
            for (var variant = 0; variant < GroundVariants; variant++)
            {
                Ahead(GroundTop(piece, variant));
                Ahead(GroundFill(piece, variant));
            }
        }

        Ahead(GPoint);
        Ahead(GPointSparkle);
        Ahead(GPointRing);
        Ahead(Dust);
        Ahead(RunnerBody);
        Ahead(RunnerArm);
        Ahead(RunnerLeg);
        Ahead(RunnerScarf);
        Ahead(RunnerScarfTail);
        foreach (var face in Enum.GetValues<RunnerFace>())
        {
            Ahead(RunnerFace(face));
        }

        // The runner's rig and its voice gauge are made when the in-game scene is built: about 30 ms of that frame.
        _ = RunnerSkeleton.Data;
        Ahead(GaugePainter.Dial);
        Ahead(GaugePainter.Arrow);
    }

    private static void PaintWidgets()
    {
        Ahead(Panel);
        Ahead(Card);
        Ahead(Field);
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            Ahead(Button(style, pressed: false));
            Ahead(Button(style, pressed: true));
        }

        foreach (var kind in Enum.GetValues<IconKind>())
        {
            Ahead(Icon(kind));
        }
    }

    private static Sprite Get(string key, Func<Sprite> paint) =>
        Cached.GetOrAdd(key, static (_, paint) => new Lazy<Sprite>(paint, LazyThreadSafetyMode.ExecutionAndPublication), paint).Value;

    /// <summary>Paints ahead and queues the picture for the GPU, so that its first frame on screen needs no upload.</summary>
    private static void Ahead(Sprite sprite) => TextureUploads.Enqueue(sprite.Texture);
}
