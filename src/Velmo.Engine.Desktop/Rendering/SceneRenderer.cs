/*
 * Turns a World into one frame on the back buffer. Sprites, images, text and the caret go through
 * a single QuadBatch, shared by the two painters, so what is submitted later covers what came
 * before. Render sets the viewport and starts the batch, clears the screen, submits sprites once
 * per camera, then the canvases, and flushes before it reads the counters. The draw helpers below
 * it only choose texture, coordinates, colour and sampler, and hand a local rectangle with its
 * matrix to QuadPainter.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Fonts;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// Draws one frame of the world: every camera in depth order (the first clears to its background colour) with
/// the world's sprites in draw order, then each root canvas in sorting order with its graphics in hierarchy order.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly QuadBatch batch;
    private readonly QuadPainter painter;
    private readonly TextureCache textures;
    private readonly ShapeTextures shapes;
    private readonly TextPainter text;
    /// <summary>
    /// Scratch lists, kept as fields so that refilling them each frame reuses their capacity. They
    /// hold one Render call's working data, so a nested call would overwrite them.
    /// </summary>
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> graphics = new();

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        batch = new QuadBatch(device);
        painter = new QuadPainter(batch);
        textures = new TextureCache(device);
        shapes = new ShapeTextures(device);
        text = new TextPainter(batch, painter, shapes, fonts);
    }

    /// <summary>
    /// Pays the device's first-use costs before the first frame: the batch's shader, which the driver compiles on
    /// its first draw, and the glyph atlases of the Latin faces that every start draws first. On a software driver
    /// they take 60 to 100 ms, which would otherwise fall in the frame of the first picture.
    /// </summary>
    public void Prepare()
    {
        // One transparent pixel: the first frame clears it, the driver has compiled what a real draw needs.
        batch.Begin();
        batch.Draw(shapes.Pixel, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One, Vector2.Zero, Vector2.One, XnaColor.Transparent);
        // Draw only fills the vertex array; the device gets its draw call here. With
        // DiscardBatches set, Flush merely counts the batch and the shader is not exercised.
        batch.Flush();
        text.PrepareAtlases(FontScript.English);
    }

    /// <summary>See <see cref="QuadBatch.DiscardBatches"/>.</summary>
    internal bool DiscardBatches
    {
        get => batch.DiscardBatches;
        set => batch.DiscardBatches = value;
    }

    /// <summary>What the last frame drew, for the frame statistics and the benchmark.</summary>
    public FrameStats LastFrame { get; private set; }

    public void Render(World world)
    {
        // One texture painted ahead per frame: each copy is a few milliseconds, none lands in a scene's first frame.
        if (TextureUploads.TryTake(out var ahead))
        {
            textures.Get(ahead);

            // Uploading binds the new texture behind the device's back: make it bind the next one afresh.
            device.Textures[0] = null;
        }

        // The whole back buffer, whatever a resize or a fullscreen switch left the viewport at.
        var parameters = device.PresentationParameters;
        // Must come before batch.Begin, which builds its projection from the viewport; screenSize
        // for the camera matrices is read from it too.
        device.Viewport = new Viewport(0, 0, parameters.BackBufferWidth, parameters.BackBufferHeight);
        var viewport = device.Viewport;
        var screenSize = new Vector2(viewport.Width, viewport.Height);
        var stats = new FrameStats();
        batch.Begin();

        var renderSystem = world.GetSystem<RenderSystem>();
        // Cleared even without a render system, so a camera from the previous frame can't linger
        // and make the code below use a null system.
        cameras.Clear();
        if (renderSystem is not null)
        {
            // Sorting a copy leaves the render system's own collection in its order. The lowest
            // Depth ends up first, and cameras[0] supplies the clear colour.
            cameras.AddRange(renderSystem.Cameras);
            cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }

        // Alpha is forced to 1 because Premultiplied scales the colour by it: a background alpha
        // of 0.5 would otherwise clear to half brightness.
        device.Clear(cameras.Count > 0 ? QuadPainter.Premultiplied(cameras[0].BackgroundColor with { A = 1f }) : XnaColor.Black);
        if (cameras.Count > 0)
        {
            // Collected once and drawn again for each camera with only the matrix changed. The
            // statistic counts the list, so 100 sprites under two cameras report 100, not 200.
            renderSystem!.CollectSprites(world, sprites);
            foreach (var camera in cameras)
            {
                var worldToScreen = camera.WorldToScreenMatrix(screenSize);
                foreach (var sprite in sprites)
                {
                    DrawSprite(sprite, worldToScreen);
                }
            }

            stats.Sprites = sprites.Count;
        }

        var ui = world.GetSystem<UISystem>();
        if (ui is not null)
        {
            canvases.Clear();
            canvases.AddRange(ui.Canvases);
            canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
            foreach (var canvas in canvases)
            {
                if (!canvas.IsActiveAndEnabled)
                {
                    continue;
                }

                canvas.RefreshSize();
                var canvasToScreen = canvas.CanvasToScreenMatrix;
                canvas.CollectGraphics(graphics);
                foreach (var graphic in graphics)
                {
                    // Row-vector order: the left matrix applies first, taking the graphic's local
                    // space to the canvas and then to screen pixels.
                    var toScreen = graphic.RectTransform.LocalToCanvas * canvasToScreen;
                    switch (graphic)
                    {
                        case Image image:
                            DrawImage(image, toScreen);
                            stats.Images++;
                            break;
                        case Text label:
                            // Draw returns the number of laid-out lines, so TextRuns counts lines
                            // rather than labels and gains nothing for empty or fully transparent
                            // text.
                            stats.TextRuns += text.Draw(label, toScreen);
                            break;
                    }
                }

                // Submitted after the canvas's own graphics so the caret lies over them, yet
                // before the next canvas, which can still cover it. The canvas comparison picks
                // the pass whose matrix fits the field.
                if (ui.Selected is InputField { IsFocused: true, CaretVisible: true, TextComponent: { } field } input && field.Canvas == canvas)
                {
                    text.DrawCaret(field, input.CaretPosition, field.RectTransform.LocalToCanvas * canvasToScreen);
                }
            }
        }

        // The last run of quads is still waiting in the batch; reading DrawCalls before this flush
        // would miss it.
        batch.Flush();
        stats.DrawCalls = batch.DrawCalls;
        LastFrame = stats;
    }

    /// <summary>
    /// Releases what the constructor created on the device; the device itself belongs to the caller
    /// and stays open.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        textures.Dispose();
        shapes.Dispose();
    }

    /// <summary>
    /// Needs a renderer whose Sprite is set; a null one throws here.
    /// </summary>
    private void DrawSprite(SpriteRenderer renderer, in Matrix3x2 worldToScreen)
    {
        var sprite = renderer.Sprite!;
        var data = sprite.Texture;
        var texture = textures.Get(data);
        var toScreen = renderer.Transform.LocalToWorld * worldToScreen;
        var (uvMin, uvMax) = QuadPainter.Uv(sprite.Source, data.Width, data.Height);
        var local = renderer.LocalBounds;
        // The flip mirrors about the local origin, not the rectangle's centre, so the rectangle
        // moves as well: bounds from -0.2 to 0.8 become -0.8 to 0.2.
        if (renderer.FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
            local = local with { X = -local.XMax };
        }

        if (renderer.FlipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
            local = local with { Y = -local.YMax };
        }

        var color = QuadPainter.Premultiplied(renderer.Color);
        var sampler = data.Filtered ? SamplerState.LinearClamp : SamplerState.PointClamp;
        if (renderer.DrawMode == SpriteDrawMode.Sliced && !sprite.Border.IsEmpty)
        {
            var b = sprite.Border;
            painter.Sliced(
                texture,
                local,
                new Vector4(b.Left, b.Bottom, b.Right, b.Top) / sprite.PixelsPerUnit,
                uvMin,
                uvMax,
                new Vector4(b.Left / data.Width, b.Bottom / data.Height, b.Right / data.Width, b.Top / data.Height),
                toScreen,
                color,
                sampler);
        }
        else
        {
            painter.Rect(texture, local, uvMin, uvMax, toScreen, color, sampler);
        }
    }

    private void DrawImage(Image image, in Matrix3x2 toScreen)
    {
        var color = image.DrawColor;
        var rect = image.DrawRect;
        if (image.ShadowColor.A > 0f)
        {
            var shadow = image.ShadowColor with { A = image.ShadowColor.A * color.A };
            // The translation stands on the left, so the offset is in the image's local units and
            // turns and scales with it. The shadow goes in first to lie beneath the body.
            DrawImageBody(image, rect, Matrix3x2.CreateTranslation(image.ShadowOffset) * toScreen, shadow, shadowPass: true);
        }

        DrawImageBody(image, rect, toScreen, color, shadowPass: false);
    }

    private void DrawImageBody(Image image, Rect rect, in Matrix3x2 toScreen, Color color, bool shadowPass)
    {
        // Length of the transformed x axis, which rotation doesn't alter: a quarter turn at scale
        // 2 has M11 = 0 and M12 = 2, giving 2.
        var pixelsPerUnit = new Vector2(toScreen.M11, toScreen.M12).Length();
        if (image.Sprite is { } sprite)
        {
            DrawImageSprite(image, sprite, rect, toScreen, color);
            return;
        }

        var fill = QuadPainter.Premultiplied(color);
        // The radius is limited to half the shorter side before it becomes whole pixels: radius 20
        // on a 100 by 30 rectangle at 2 pixels per unit gives 15 * 2 = 30.
        var radius = (int)MathF.Round(MathF.Min(image.CornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f) * pixelsPerUnit);
        var outline = shadowPass ? 0 : (int)MathF.Round(image.OutlineWidth * pixelsPerUnit);
        // The ratio is the fade that DrawColor carries beyond the image's own alpha: 0.4 drawn
        // from 0.8 gives 0.5, so the outline fades by half too. The floor avoids dividing by zero.
        var outlineColor = image.OutlineColor with { A = image.OutlineColor.A * (color.A / MathF.Max(image.Color.A, 1e-4f)) };
        if (radius <= 0 && outline <= 0)
        {
            painter.Rect(shapes.Pixel, rect, Vector2.Zero, Vector2.One, toScreen, fill);
            return;
        }

        // A square image with an outline still needs a corner mask, so radius 0 becomes 1. The
        // border matches the mask's r+1 pixels: radius 12 at 2 pixels per unit gives 6.5 units,
        // half of the 26-pixel mask, hence 0.5 in texture coordinates.
        radius = Math.Max(radius, 1);
        var border = new Vector4((radius + 1) / pixelsPerUnit);
        var uvBorder = new Vector4(0.5f);
        if (color.A > 0f)
        {
            painter.Sliced(shapes.Rounded(radius, 0), rect, border, Vector2.Zero, Vector2.One, uvBorder, toScreen, fill);
        }

        if (outline > 0 && outlineColor.A > 0f)
        {
            painter.Sliced(shapes.Rounded(radius, outline), rect, border, Vector2.Zero, Vector2.One, uvBorder, toScreen, QuadPainter.Premultiplied(outlineColor));
        }
    }

    private void DrawImageSprite(Image image, Sprite sprite, Rect rect, in Matrix3x2 toScreen, Color color)
    {
        var data = sprite.Texture;
        var texture = textures.Get(data);
        var (uvMin, uvMax) = QuadPainter.Uv(sprite.Source, data.Width, data.Height);
        var tint = QuadPainter.Premultiplied(color);
        var sampler = data.Filtered ? SamplerState.LinearClamp : SamplerState.PointClamp;
        // A Sliced image whose sprite has no border matches no case and is drawn as a plain
        // rectangle below.
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.Border.IsEmpty:
                // At 100 pixels per unit one texture pixel of a border is one canvas unit.
                var b = sprite.Border;
                // At 200 pixels per unit the factor is 0.5, so a 16-pixel border takes 8 canvas
                // units.
                var toUnits = 100f / sprite.PixelsPerUnit;
                painter.Sliced(
                    texture,
                    rect,
                    new Vector4(b.Left, b.Bottom, b.Right, b.Top) * toUnits,
                    uvMin,
                    uvMax,
                    new Vector4(b.Left / data.Width, b.Bottom / data.Height, b.Right / data.Width, b.Top / data.Height),
                    toScreen,
                    tint,
                    sampler);
                return;
            case ImageType.Filled:
                // Only the texture coordinates are cut; the rectangle stays as DrawRect gave it.
                // Horizontal keeps the texture's left part, otherwise the bottom part stays, since
                // v grows downwards: with v from 0 to 1 and an amount of 0.25, uvMin.Y becomes
                // 0.75.
                if (image.FillMethod == FillMethod.Horizontal)
                {
                    uvMax.X = uvMin.X + (uvMax.X - uvMin.X) * image.FillAmount;
                }
                else
                {
                    uvMin.Y = uvMax.Y - (uvMax.Y - uvMin.Y) * image.FillAmount;
                }

                break;
        }

        // Both heights are divisors, here and in Fit, so zero must be ruled out first.
        if (image.PreserveAspect && image.Type != ImageType.Filled && sprite.Source.Height > 0 && rect.Height > 0)
        {
            rect = Fit(rect, (float)sprite.Source.Width / sprite.Source.Height);
        }

        painter.Rect(texture, rect, uvMin, uvMax, toScreen, tint, sampler);
    }

    /// <summary>
    /// Largest rectangle of the given width-to-height ratio inside rect, with the same centre: 200
    /// by 100 at aspect 1 becomes 100 by 100, moved in by 50 on the left.
    /// </summary>
    private static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.Center.X - width * 0.5f, Width = width };
        }

        var height = rect.Width / aspect;
        return rect with { Y = rect.Center.Y - height * 0.5f, Height = height };
    }
}
