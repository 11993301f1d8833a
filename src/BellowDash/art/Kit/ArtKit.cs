using Velmo.Art.Runner;
using Velmo.Art.World;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>
/// Every painted sprite of the game, painted once on first use and shared (textures are plain memory, so one
/// set serves every world in the process).
/// </summary>
public static class ArtKit
{
    private static readonly Lazy<Sprite> PanelSprite = new(() => PanelPainter.Paint(Palette.Cream, Palette.Ink, "Panel"));
    private static readonly Lazy<Sprite> CardSprite = new(() => PanelPainter.Paint(Palette.White, Palette.Ink, "Card"));
    private static readonly Dictionary<(ButtonStyle, bool), Sprite> Buttons = new();
    private static readonly Dictionary<IconKind, Sprite> Icons = new();
    private static readonly Dictionary<string, Sprite> Cached = new();
    private static readonly object Gate = new();

    public static Sprite Panel => PanelSprite.Value;

    public static Sprite Card => CardSprite.Value;

    public static Sprite Field => Get("Field", FieldPainter.Paint);

    public static Sprite Button(ButtonStyle style, bool pressed)
    {
        lock (Gate)
        {
            if (!Buttons.TryGetValue((style, pressed), out var sprite))
            {
                sprite = ButtonPainter.Paint(style, pressed);
                Buttons[(style, pressed)] = sprite;
            }

            return sprite;
        }
    }

    public static Sprite Icon(IconKind kind)
    {
        lock (Gate)
        {
            if (!Icons.TryGetValue(kind, out var sprite))
            {
                sprite = IconPainter.Paint(kind);
                Icons[kind] = sprite;
            }

            return sprite;
        }
    }

    public static Sprite Sky => Get("Sky", BackgroundPainter.Sky);

    public static Sprite Sun => Get("Sun", BackgroundPainter.Sun);

    public static Sprite FarHills => Get("FarHills", BackgroundPainter.FarHills);

    public static Sprite NearHills => Get("NearHills", BackgroundPainter.NearHills);

    public static Sprite Cloud(int variant) => Get($"Cloud{variant % 3}", () => BackgroundPainter.Cloud(variant % 3));

    /// <summary>Ground cells come in <see cref="GroundVariants"/> pebble layouts per piece.</summary>
    public const int GroundVariants = 3;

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

    private static Sprite Get(string key, Func<Sprite> paint)
    {
        lock (Gate)
        {
            if (!Cached.TryGetValue(key, out var sprite))
            {
                sprite = paint();
                Cached[key] = sprite;
            }

            return sprite;
        }
    }
}
