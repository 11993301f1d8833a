/*
 * Holds the shared colours as constants set once when the class is first used. Painters read them
 * while painting and KitBuilder reads them for text, while softer variants are derived where they
 * are needed, by opacity or by blending toward white. Many entries serve several pictures, so
 * changing one recolours them all; Coral, for instance, is both the primary button's face and the
 * runner's body on the app icon.
 */
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>The one palette every picture of the game is painted from: a warm daylight sky, juicy greens, ink outlines.</summary>
public static class Palette
{
    /// <summary>Outlines and dark text: a deep plum rather than black, so edges stay soft and warm.</summary>
    public static readonly Color Ink = Color.FromHex("#2D2341");
    /// <summary>
    /// Used at 60 percent opacity for the hint in text fields.
    /// </summary>
    public static readonly Color InkSoft = Color.FromHex("#5B4E73");
    /// <summary>
    /// The same colour as Ink with an alpha of 0x55, which is 85 of 255 or one third. Shadows are
    /// painted at full opacity, so their strength comes from here.
    /// </summary>
    public static readonly Color Shadow = Color.FromHex("#2D234155");

    /// <summary>
    /// The two ends of the sky gradient, top and horizon.
    /// </summary>
    public static readonly Color SkyTop = Color.FromHex("#4FB6F0");
    public static readonly Color SkyHorizon = Color.FromHex("#C4EEFF");
    public static readonly Color Sun = Color.FromHex("#FFF3B0");
    public static readonly Color Cloud = Color.FromHex("#FFFFFF");
    public static readonly Color CloudShade = Color.FromHex("#D7EEFB");

    public static readonly Color HillFar = Color.FromHex("#A6DCCB");
    public static readonly Color HillFarShade = Color.FromHex("#8FCFBE");
    public static readonly Color HillMid = Color.FromHex("#6CC48A");
    public static readonly Color HillMidShade = Color.FromHex("#55B077");
    public static readonly Color Bush = Color.FromHex("#3FA163");
    public static readonly Color BushLight = Color.FromHex("#5BBF73");
    public static readonly Color Trunk = Color.FromHex("#8A5A3C");

    public static readonly Color Grass = Color.FromHex("#86DC5C");
    public static readonly Color GrassLight = Color.FromHex("#B4F07E");
    public static readonly Color GrassDark = Color.FromHex("#5DB844");
    public static readonly Color Dirt = Color.FromHex("#D39A60");
    public static readonly Color DirtDark = Color.FromHex("#B07843");
    public static readonly Color Pebble = Color.FromHex("#E8BC86");

    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldLight = Color.FromHex("#FFE68C");
    public static readonly Color GoldDark = Color.FromHex("#E89A1C");

    /// <summary>
    /// ButtonPainter pairs each base colour with its Dark partner as face and lip, so the two
    /// should be changed together. The face is also blended toward white at its top, by 18 percent
    /// at rest and 5 percent when pressed.
    /// </summary>
    public static readonly Color Coral = Color.FromHex("#FF7B5C");
    public static readonly Color CoralDark = Color.FromHex("#D9573D");
    public static readonly Color CoralLight = Color.FromHex("#FFA184");
    public static readonly Color Teal = Color.FromHex("#33C2C9");
    public static readonly Color TealDark = Color.FromHex("#1F949C");
    public static readonly Color Lemon = Color.FromHex("#FFD75E");
    public static readonly Color LemonDark = Color.FromHex("#E0AF2E");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    /// <summary>
    /// The inner shadow along the top of a text field.
    /// </summary>
    public static readonly Color CreamDark = Color.FromHex("#F2E2C4");
    /// <summary>
    /// This pair is also what ButtonPainter falls back to for a style it does not list.
    /// </summary>
    public static readonly Color Disabled = Color.FromHex("#C9C3D1");
    public static readonly Color DisabledDark = Color.FromHex("#A69FB1");

    public static readonly Color Skin = Color.FromHex("#FFD9BF");
    public static readonly Color Blush = Color.FromHex("#FF9C9C");
    public static readonly Color White = Color.White;
}
