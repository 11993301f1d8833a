namespace BellowDash.Backend.Hosting;

/// <summary>Reads whole request bodies; the route's body limit bounds what is read, so nothing here can grow past it.</summary>
internal static class RequestBodies
{
    public static async Task<byte[]> ReadAllAsync(HttpRequest request, CancellationToken cancel)
    {
        using var buffer = new MemoryStream(request.ContentLength is > 0 and <= 64 * 1024 ? (int)request.ContentLength : 4096);
        await request.Body.CopyToAsync(buffer, cancel);
        return buffer.ToArray();
    }
}
