using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.UI;
using SysVector2 = System.Numerics.Vector2;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// The glyph quads of one laid-out text, in pixels relative to each line's top-left, recorded once from
/// FontStashSharp and replayed every frame at any position, rotation and colour (outline copies included).
/// </summary>
internal sealed class GlyphRun : IFontStashRenderer2
{
    private readonly List<Glyph> glyphs = new();
    private SysVector2 lineOrigin;

    public GlyphRun(GraphicsDevice device) => GraphicsDevice = device;

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>The recorded quads; a list rather than an interface so replaying them allocates nothing.</summary>
    public List<Glyph> Glyphs => glyphs;

    private TextLayout? layout;
    private SpriteFontBase? font;
    private float pixelsPerUnit;

    /// <summary>Whether the run holds this layout drawn with this face at this scale.</summary>
    public bool IsFor(TextLayout forLayout, SpriteFontBase forFont, float forPixelsPerUnit) =>
        ReferenceEquals(layout, forLayout) && ReferenceEquals(font, forFont) && MathF.Abs(pixelsPerUnit - forPixelsPerUnit) < 1e-4f;

    /// <summary>Empties the run to record it again for another layout, face or scale.</summary>
    public void Reset(TextLayout forLayout, SpriteFontBase forFont, float forPixelsPerUnit)
    {
        glyphs.Clear();

        // About a quad a character: a list grown by doubling would leave four or five arrays behind on a first draw.
        var characters = 0;
        for (var i = 0; i < forLayout.Lines.Count; i++)
        {
            characters += forLayout.Lines[i].Text.Length;
        }

        glyphs.EnsureCapacity(characters);
        layout = forLayout;
        font = forFont;
        pixelsPerUnit = forPixelsPerUnit;
    }

    /// <summary>Records one line drawn at the origin; its glyphs are stored relative to <paramref name="origin"/>.</summary>
    public void BeginLine(SysVector2 origin) => lineOrigin = origin;

    public void DrawQuad(
        Texture2D texture,
        ref VertexPositionColorTexture topLeft,
        ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft,
        ref VertexPositionColorTexture bottomRight)
    {
        glyphs.Add(new Glyph(
            texture,
            lineOrigin + new SysVector2(topLeft.Position.X, topLeft.Position.Y),
            lineOrigin + new SysVector2(topRight.Position.X, topRight.Position.Y),
            lineOrigin + new SysVector2(bottomLeft.Position.X, bottomLeft.Position.Y),
            lineOrigin + new SysVector2(bottomRight.Position.X, bottomRight.Position.Y),
            new SysVector2(topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y),
            new SysVector2(bottomRight.TextureCoordinate.X, bottomRight.TextureCoordinate.Y)));
    }

    internal readonly record struct Glyph(
        Texture2D Texture,
        SysVector2 TopLeft,
        SysVector2 TopRight,
        SysVector2 BottomLeft,
        SysVector2 BottomRight,
        SysVector2 UvMin,
        SysVector2 UvMax);
}
