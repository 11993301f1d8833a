using System.Text.Json;

namespace BellowDash.Backend.Identity;

/// <summary>The outcome of validating a token: its state and, when valid, its payload.</summary>
public sealed record TokenValidation(TokenState State, JsonElement Claims = default)
{
    public static readonly TokenValidation Malformed = new(TokenState.Invalid);
    public static readonly TokenValidation Expired = new(TokenState.Expired);
}
