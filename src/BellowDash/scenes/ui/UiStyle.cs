using Velmo.Art.Kit;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>The art kit's palette and type scale under the names the screens use, plus the few screen-only tones.</summary>
internal static class UiStyle
{
    public const float Caption = TypeScale.Caption;
    public const float Body = TypeScale.Body;
    public const float Subtitle = TypeScale.Subtitle;
    public const float Title = TypeScale.Title;
    public const float Display = TypeScale.Display;

    public static readonly Color Ink = Palette.Ink;
    public static readonly Color InkSoft = Palette.InkSoft;
    public static readonly Color Shadow = Palette.Shadow;
    public static readonly Color Cream = Palette.Cream;
    public static readonly Color CreamDark = Palette.CreamDark;
    public static readonly Color Coral = Palette.Coral;
    public static readonly Color Teal = Palette.Teal;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color SkyTop = Palette.SkyTop;
    public static readonly Color SkyHorizon = Palette.SkyHorizon;
    public static readonly Color Grass = Palette.Grass;
    public static readonly Color White = Palette.White;
    public static readonly Color Black = Color.Black;

    /// <summary>The dimming behind popups: the ink tone, so the dark reads warm rather than grey.</summary>
    public static readonly Color Dim = Color.FromHex("#1A1430");

    /// <summary>For click areas that must not change colour under the pointer (a popup's backdrop).</summary>
    public static readonly SelectableColors Untinted = new(Color.White, Color.White, Color.White, Color.White, 0f);
}
