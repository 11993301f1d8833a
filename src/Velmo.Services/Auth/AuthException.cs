namespace Velmo.Services.Auth;

/// <summary>
/// A refused sign-in request. <see cref="Code"/> is the service's code text (such as "INVALID_IDP_RESPONSE");
/// <see cref="ErrorCode"/> a stable number for it (0 when unknown).
/// </summary>
public sealed class AuthException(string code, string message) : Exception(message)
{
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal)
    {
        ["NETWORK_ERROR"] = 19,
        ["OPERATION_NOT_ALLOWED"] = 5,
        ["INVALID_IDP_RESPONSE"] = 4,
        ["INVALID_ID_TOKEN"] = 3,
        ["TOKEN_EXPIRED"] = 10,
        ["USER_NOT_FOUND"] = 14,
        ["USER_DISABLED"] = 12,
        ["INVALID_REFRESH_TOKEN"] = 3,
        ["FEDERATED_USER_ID_ALREADY_LINKED"] = 23,
        ["EMAIL_EXISTS"] = 8,
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = 17,
        ["NO_SIGNED_IN_USER"] = 14,
    };

    public string Code { get; } = code;

    public int ErrorCode => Numbers.GetValueOrDefault(Code, 1);
}
