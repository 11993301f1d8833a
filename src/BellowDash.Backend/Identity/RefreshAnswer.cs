using System.Text.Json.Serialization;

namespace BellowDash.Backend.Identity;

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
