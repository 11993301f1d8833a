namespace BellowDash.Backend.Identity;

/// <summary>The refusal of a credential linked to another user; it carries the credential so the client can sign in with it.</summary>
public sealed record AlreadyLinkedAnswer(string ErrorMessage, string ProviderId, string FederatedId, string OauthIdToken);
