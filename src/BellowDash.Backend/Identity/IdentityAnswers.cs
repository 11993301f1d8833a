using System.Text.Json.Serialization;

namespace BellowDash.Backend.Identity;

/// <summary>Answers of the sign-in service, member names as the hosted service's clients read them.</summary>
public sealed record SignInAnswer(string Kind, string IdToken, string Email, string RefreshToken, string ExpiresIn, string LocalId, bool Registered);

public sealed record IdpSignInAnswer(
    string Kind,
    string FederatedId,
    string ProviderId,
    string LocalId,
    string Email,
    bool EmailVerified,
    string DisplayName,
    string FullName,
    string? OauthIdToken,
    string IdToken,
    string RefreshToken,
    string ExpiresIn,
    bool IsNewUser);

public sealed record AlreadyLinkedAnswer(string ErrorMessage, string ProviderId, string FederatedId, string OauthIdToken);

public sealed record AccountInfoAnswer(string Kind, IReadOnlyList<AccountInfo> Users);

/// <summary>One user of a look-up; the times are Unix milliseconds as text, as the service writes them.</summary>
public sealed record AccountInfo(string LocalId, string? Email, bool EmailVerified, string? DisplayName, string CreatedAt, string LastLoginAt,
    IReadOnlyList<ProviderInfo> ProviderUserInfo);

/// <summary>A linked identity; clients take the provider's own user id from "rawId".</summary>
public sealed record ProviderInfo(string ProviderId, string FederatedId, string RawId);

public sealed record KindAnswer(string Kind);

/// <summary>
/// The token endpoint answers in the OAuth form: snake_case names. The id token goes out twice, as "access_token"
/// (what the official web client reads) and as "id_token".
/// </summary>
public sealed record RefreshAnswer(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("expires_in")] string ExpiresIn,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    [property: JsonPropertyName("id_token")] string IdToken,
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("project_id")] string ProjectId);
