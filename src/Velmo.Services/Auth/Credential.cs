namespace Velmo.Services.Auth;

/// <summary>A proof of identity from a provider, in the form the sign-in service's "postBody" takes.</summary>
public sealed class Credential
{
    internal Credential(string providerId, IReadOnlyDictionary<string, string> fields)
    {
        Provider = providerId;
        Fields = fields;
    }

    /// <summary>The provider's id, such as "google.com".</summary>
    public string Provider { get; }

    internal IReadOnlyDictionary<string, string> Fields { get; }

    internal string PostBody() =>
        string.Join('&', Fields.Append(new("providerId", Provider)).Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
}
