/*
 * Uploads a texture's pixels to the GPU only when its id is new or its version differs from the
 * stored one. Get reuses the stored texture while the size holds, and Premultiply fills one buffer
 * shared by all uploads, so each result must be handed to SetData before the next call.
 */
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's textures, uploaded on first use and again whenever a texture's version moves.
/// Pixels are premultiplied on the way up, so filtering never bleeds dark fringes around soft edges.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Dictionary<int, Entry> entries = new();
    private byte[] scratch = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int Uploads { get; private set; }

    public Texture2D Get(TextureData data)
    {
        if (entries.TryGetValue(data.Id, out var entry) && entry.Version == data.Version)
        {
            return entry.Texture;
        }

        var texture = entry?.Texture;
        // A GPU texture's size is fixed, so a resize disposes the old one; callers should call Get
        // again rather than keep a result.
        if (texture is null || texture.Width != data.Width || texture.Height != data.Height)
        {
            texture?.Dispose();
            texture = new Texture2D(device, data.Width, data.Height, false, SurfaceFormat.Color);
        }

        // The count comes from the pixels because scratch may be longer, with an earlier texture's
        // bytes in its tail.
        texture.SetData(Premultiply(data.Pixels), 0, data.Pixels.Length);
        entries[data.Id] = new Entry(texture, data.Version);
        Uploads++;
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Texture.Dispose();
        }

        entries.Clear();
    }

    private byte[] Premultiply(byte[] straight)
    {
        if (scratch.Length < straight.Length)
        {
            scratch = new byte[straight.Length];
        }

        for (var i = 0; i < straight.Length; i += 4)
        {
            var a = straight[i + 3];
            // Adding 127 rounds to nearest: 200 at alpha 127 gives 25527 / 255 = 100, where plain
            // truncation gives 99.
            scratch[i] = (byte)((straight[i] * a + 127) / 255);
            scratch[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            scratch[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            scratch[i + 3] = a;
        }

        return scratch;
    }

    private sealed record Entry(Texture2D Texture, int Version);
}
