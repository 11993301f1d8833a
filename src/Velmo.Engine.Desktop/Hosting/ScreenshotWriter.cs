/*
 * Copies the back buffer into an array, forces it opaque, then passes it through a temporary
 * texture, which does the PNG encoding.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmo.Engine.Desktop.Hosting;

/// <summary>Saves what the back buffer holds right now as an opaque PNG.</summary>
internal static class ScreenshotWriter
{
    public static void Save(GraphicsDevice device, string path)
    {
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        for (var i = 0; i < pixels.Length; i++)
        {
            // Alpha left over from blending would otherwise show as see-through areas in the PNG.
            pixels[i].A = 255;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        // Encoding goes to a sibling file first, so a failure midway leaves an existing picture at
        // the target path untouched.
        var temporary = path + ".tmp";
        using (var stream = File.Create(temporary))
        {
            texture.SaveAsPng(stream, width, height);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
