using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SysVector2 = System.Numerics.Vector2;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// Collects textured quads with arbitrary corners (any rotation, scale or skew a transform gives) in submission
/// order and draws each run of one texture in one call. Glyphs from FontStashSharp go through the same stream,
/// so sprites and text interleave in draw order. Colours and textures are premultiplied.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;

    private readonly BasicEffect effect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    private Texture2D? texture;
    private SamplerState sampler = SamplerState.LinearClamp;
    private int quadCount;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            indices[i] = (short)v;
            indices[i + 1] = (short)(v + 1);
            indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)(v + 1);
            indices[i + 4] = (short)(v + 3);
            indices[i + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Builds every batch but never hands it to the device: the benchmark's measure of our own share of a frame.</summary>
    internal bool DiscardBatches { get; set; }

    /// <summary>Draw calls issued since <see cref="Begin"/>, for the frame statistics.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        var viewport = GraphicsDevice.Viewport;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        effect.View = Matrix.Identity;
        effect.World = Matrix.Identity;
        DrawCalls = 0;
    }

    /// <summary>A quad from four screen-pixel corners and the matching texture coordinates (0..1).</summary>
    public void Draw(
        Texture2D quadTexture,
        SysVector2 topLeft,
        SysVector2 topRight,
        SysVector2 bottomLeft,
        SysVector2 bottomRight,
        SysVector2 uvMin,
        SysVector2 uvMax,
        Color color,
        SamplerState? quadSampler = null)
    {
        Prepare(quadTexture, quadSampler ?? SamplerState.LinearClamp);
        var v = quadCount * 4;
        vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft.X, topLeft.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight.X, topRight.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft.X, bottomLeft.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight.X, bottomRight.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        quadCount++;
    }

    /// <summary>The glyph path of FontStashSharp.</summary>
    public void DrawQuad(
        Texture2D glyphTexture,
        ref VertexPositionColorTexture topLeft,
        ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft,
        ref VertexPositionColorTexture bottomRight)
    {
        Prepare(glyphTexture, SamplerState.LinearClamp);
        var v = quadCount * 4;
        vertices[v] = topLeft;
        vertices[v + 1] = topRight;
        vertices[v + 2] = bottomLeft;
        vertices[v + 3] = bottomRight;
        quadCount++;
    }

    public void Flush()
    {
        if (quadCount == 0 || texture is null)
        {
            return;
        }

        if (DiscardBatches)
        {
            DrawCalls++;
            quadCount = 0;
            return;
        }

        var device = GraphicsDevice;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = sampler;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quadCount * 4, indices, 0, quadCount * 2);
        }

        DrawCalls++;
        quadCount = 0;
    }

    public void Dispose() => effect.Dispose();

    private void Prepare(Texture2D quadTexture, SamplerState quadSampler)
    {
        if (quadCount > 0 && (quadTexture != texture || quadSampler != sampler || quadCount == MaxQuads))
        {
            Flush();
        }

        texture = quadTexture;
        sampler = quadSampler;
    }
}
