using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Fonts;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>Draws one frame of the world: the world-space sprites through the camera, then each canvas.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly SpriteBatch batch;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
    }

    public void Render(World world)
    {
        device.Clear(new Color(0x8e, 0xd1, 0xf0));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var font = fonts.Get(FontScript.English, FontWeight.ExtraBold, 64);
        font.DrawText(batch, "Bellow Dash  벨로우 대시  ベロウダッシュ", new Vector2(40, 40), Color.White);
        batch.End();
    }

    public void Dispose() => batch.Dispose();
}
