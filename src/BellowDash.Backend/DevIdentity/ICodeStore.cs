namespace BellowDash.Backend.DevIdentity;

/// <summary>The provider's one-time codes: each is good for one redemption, good or bad, until it expires.</summary>
public interface ICodeStore
{
    string Issue(AuthorizationCode code);

    /// <summary>The code's grant, removed so it can never be used again; null when unknown or expired.</summary>
    AuthorizationCode? Redeem(string value);
}
