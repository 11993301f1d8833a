using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>The colours, corner radius and type sizes the game's screens share.</summary>
internal static class UiStyle
{
    public const float CornerRadius = 28f;
    public const float OutlineWidth = 5f;

    public const float Caption = 28f;
    public const float Body = 36f;
    public const float Subtitle = 48f;
    public const float Title = 64f;
    public const float Display = 96f;

    public static readonly Color Ink = Color.FromHex("#2D2341");
    public static readonly Color InkSoft = Color.FromHex("#5B4E73");
    public static readonly Color Shadow = Color.FromHex("#2D234155");
    public static readonly Color Dim = Color.FromHex("#1A1430");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color CreamDark = Color.FromHex("#F2E2C4");
    public static readonly Color Coral = Color.FromHex("#FF7B5C");
    public static readonly Color Teal = Color.FromHex("#33C2C9");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldLight = Color.FromHex("#FFE68C");
    public static readonly Color SkyTop = Color.FromHex("#4FB6F0");
    public static readonly Color SkyHorizon = Color.FromHex("#C4EEFF");
    public static readonly Color Grass = Color.FromHex("#86DC5C");
    public static readonly Color White = Color.White;
    public static readonly Color Black = Color.Black;

    /// <summary>For click areas that must not change colour under the pointer (a popup's backdrop).</summary>
    public static readonly SelectableColors Untinted = new(Color.White, Color.White, Color.White, Color.White, 0f);
}
