using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Database;

/// <summary>Turns a request's "auth" parameter into a caller: an id token of ours, the admin secret, or nothing.</summary>
internal sealed class RequestAuth(TokenService tokens, AdminSecret adminSecret)
{
    public Caller Resolve(string? auth)
    {
        if (string.IsNullOrEmpty(auth))
            return Caller.Anonymous;
        if (adminSecret.Matches(auth))
            return Caller.Admin;
        var check = tokens.Check(auth);
        return check.State switch
        {
            TokenState.Valid => Caller.User(check.RuleAuth!, check.Expires),
            TokenState.Expired => throw new DbException(401, "Auth token is expired"),
            _ => throw new DbException(401, "Could not parse auth token."),
        };
    }
}
