using System.Collections.Concurrent;

namespace Velmo.Engine.Rendering;

/// <summary>
/// Textures painted ahead of need (on a worker, while an earlier screen shows). A renderer uploads them to the GPU
/// a few at a time between frames, so the scene that first draws them does not wait for the copies.
/// </summary>
public static class TextureUploads
{
    private static readonly ConcurrentQueue<TextureData> Ahead = new();

    public static void Enqueue(TextureData texture) => Ahead.Enqueue(texture);

    public static bool TryTake(out TextureData texture) => Ahead.TryDequeue(out texture!);
}
