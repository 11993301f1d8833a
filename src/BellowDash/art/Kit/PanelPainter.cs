using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>A rounded cream card with an ink rim and a soft drop shadow, as a nine-slice sprite.</summary>
public static class PanelPainter
{
    public const int Size = 160;
    private const float ShadowDrop = 10f;
    private const float Margin = 14f;

    public static Sprite Paint(Color fill, Color rim, string name)
    {
        var canvas = new Canvas(Size, Size);
        var min = new Vector2(Margin, Margin);
        var max = new Vector2(Size - Margin, Size - Margin - ShadowDrop);
        var card = Shape.RoundedBox(min, max, Corners.Radius);
        canvas.Shadow(card.Offset(new Vector2(0, ShadowDrop)), Palette.Shadow, 8f);
        canvas.FillOutlined(card, fill, rim, Corners.Ink);
        // A thin lighter band inside the rim reads as a bevel.
        var inner = Shape.RoundedBox(min + new Vector2(Corners.Ink + 4), max - new Vector2(Corners.Ink + 4), Corners.Radius - Corners.Ink - 4);
        canvas.Stroke(inner, 3f, Palette.White, 0.55f);
        var border = Margin + Corners.Radius + 6f;
        return new Sprite(canvas.ToTexture(name), border: new SpriteBorder(border, border + ShadowDrop, border, border), name: name);
    }
}
