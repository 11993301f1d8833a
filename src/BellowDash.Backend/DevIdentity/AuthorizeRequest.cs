namespace BellowDash.Backend.DevIdentity;

/// <summary>The parameters of an authorisation request, as the sign-in page carries them from its GET to its POST.</summary>
public sealed record AuthorizeRequest(
    string ResponseType,
    string ClientId,
    string RedirectUri,
    string Scope,
    string State,
    string? Nonce,
    string CodeChallenge,
    string CodeChallengeMethod)
{
    public static readonly string[] FieldNames =
        ["response_type", "client_id", "redirect_uri", "scope", "state", "nonce", "code_challenge", "code_challenge_method"];

    public static AuthorizeRequest From(Func<string, string?> value) => new(
        value("response_type") ?? "",
        value("client_id") ?? "",
        value("redirect_uri") ?? "",
        value("scope") ?? "",
        value("state") ?? "",
        value("nonce") is { Length: > 0 } nonce ? nonce : null,
        value("code_challenge") ?? "",
        value("code_challenge_method") ?? "");

    public IEnumerable<(string Name, string Value)> Fields()
    {
        yield return ("response_type", ResponseType);
        yield return ("client_id", ClientId);
        yield return ("redirect_uri", RedirectUri);
        yield return ("scope", Scope);
        yield return ("state", State);
        if (Nonce is not null)
            yield return ("nonce", Nonce);
        yield return ("code_challenge", CodeChallenge);
        yield return ("code_challenge_method", CodeChallengeMethod);
    }
}
