using Velmo.Services.Auth;

namespace Velmo.Services;

/// <summary>Where the cloud services are: the default database, the sign-in service and the secret store for its session.</summary>
public sealed record CloudOptions(Uri DefaultDatabaseUrl, AuthEndpoints Auth, ICredentialStore Credentials)
{
    /// <summary>The clock token lifetimes and push keys are read from.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
