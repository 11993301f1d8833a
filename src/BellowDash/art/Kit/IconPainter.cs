using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>Icons in white with an ink rim and a dropped ink shadow, readable on any button colour.</summary>
public static class IconPainter
{
    public static Sprite Paint(IconKind kind)
    {
        var canvas = new Canvas(IconShapes.Size, IconShapes.Size);
        var shape = IconShapes.For(kind);
        canvas.Fill(shape.Grow(Corners.Ink * 0.5f).Offset(new Vector2(0, 4)), Palette.Ink, 0.35f);
        canvas.FillOutlined(shape, Palette.White, Palette.Ink, Corners.Ink * 0.8f);
        return new Sprite(canvas.ToTexture($"Icon{kind}"), name: $"Icon{kind}");
    }
}
