namespace BellowDash.Backend.Database;

/// <summary>Who is asking: nobody, a signed-in user (its token claims as the rules' "auth"), or the administrator.</summary>
internal sealed class Caller
{
    public static readonly Caller Anonymous = new(null, false, null);
    public static readonly Caller Admin = new(null, true, null);

    private Caller(IReadOnlyDictionary<string, object?>? auth, bool isAdmin, DateTimeOffset? expires)
    {
        Auth = auth;
        IsAdmin = isAdmin;
        Expires = expires;
    }

    public IReadOnlyDictionary<string, object?>? Auth { get; }

    public bool IsAdmin { get; }

    /// <summary>When the caller's token stops being valid; streams end then.</summary>
    public DateTimeOffset? Expires { get; }

    public static Caller User(IReadOnlyDictionary<string, object?> auth, DateTimeOffset expires) => new(auth, false, expires);
}
