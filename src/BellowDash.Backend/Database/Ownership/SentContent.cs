using System.Net;
using System.Net.Http.Headers;

namespace BellowDash.Backend.Database.Ownership;

/// <summary>
/// A forwarded write's body that remembers whether it began to go out: until it has, the owner cannot have applied
/// the write, so a failure may be sent elsewhere; once it has, the write's outcome is the owner's.
/// </summary>
internal sealed class SentContent : HttpContent
{
    private readonly byte[] body;
    private volatile bool sent;

    public SentContent(byte[] body, string? contentType)
    {
        this.body = body;
        // An empty body may never be asked for, while the request it ends has gone out.
        sent = body.Length == 0;
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var type))
            Headers.ContentType = type;
    }

    public bool Sent => sent;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        sent = true;
        await stream.WriteAsync(body, cancellationToken);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
