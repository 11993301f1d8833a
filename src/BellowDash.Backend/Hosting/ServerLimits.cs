using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// What one backend process lets its clients hold: connections, time to send a request, body sizes, and how far an
/// event stream may fall behind. The defaults let a few thousand players each keep their listeners open.
/// </summary>
public sealed record ServerLimits
{
    /// <summary>Body limit of every route but the database's (whose limit is <see cref="Database.WriteLimits.MaxRequestBytes"/>).</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Open connections at once; null takes what the process's file handle limit leaves room for.</summary>
    public long? MaxConnections { get; init; }

    /// <summary>File handles kept back from connections for the data files, logs and the host process (the game).</summary>
    public long ReservedFileHandles { get; init; } = 1024;

    /// <summary>How long a connection may take to send a request's headers, and so how long a silent one is kept.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an idle connection is kept between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Events one stream may have waiting to be sent; a stream further behind is closed and its client reconnects.</summary>
    public int MaxStreamQueueEvents { get; init; } = 10_000;

    /// <summary>Memory the events one stream has waiting to be sent may take.</summary>
    public long MaxStreamQueueBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// Checked id tokens kept until they expire, so each costs one signature check (a few thousand players each hold
    /// one or two); past it the expired ones are dropped, then all. 0 checks every request's token in full.
    /// </summary>
    public int CheckedTokens { get; init; } = 10_000;

    /// <summary>The connection limit for a process allowed <paramref name="fileHandles"/> open files.</summary>
    public long ConnectionLimit(long fileHandles) =>
        MaxConnections ?? Math.Max(64, fileHandles - ReservedFileHandles);

    internal void ApplyTo(KestrelServerLimits kestrel, long fileHandles)
    {
        kestrel.MaxRequestBodySize = MaxRequestBodyBytes;
        kestrel.MaxConcurrentConnections = ConnectionLimit(fileHandles);
        kestrel.MaxConcurrentUpgradedConnections = ConnectionLimit(fileHandles);
        kestrel.RequestHeadersTimeout = RequestHeadersTimeout;
        kestrel.KeepAliveTimeout = KeepAliveTimeout;
    }
}
