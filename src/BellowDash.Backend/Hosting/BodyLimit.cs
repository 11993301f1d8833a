using Microsoft.AspNetCore.Http.Metadata;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// A route's own request body limit. Routing hands it to Kestrel, which counts the bytes as they are read, chunked
/// or not, and fails the read past it; every other route keeps the server's small default.
/// </summary>
public sealed record BodyLimit(long Bytes) : IRequestSizeLimitMetadata
{
    public long? MaxRequestBodySize => Bytes;
}
