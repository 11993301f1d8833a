/*
 * Checks the text that BackendOptions gives from ToString, where a secret shows only as (set) or
 * (none) and other values show in full. One test fills the secrets, including one nested in
 * ConnectOptions, and searches the text for each. The other leaves them out and looks for the mark
 * of an absent value.
 */
using BellowDash.Backend.Connect;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>The settings' text, as a log line or an exception message would show them: every value but the secrets.</summary>
public sealed class SettingsTextTests
{
    /// <summary>
    /// The secrets are distinct, unusual strings, so a hit in the text can only mean that the value
    /// itself leaked.
    /// </summary>
    private const string Password = "pg-password-7f3a";
    private const string NodeSecret = "node-secret-91c4e2b7";
    private const string KeyPem = "pem-text-of-the-signing-key-4c2d";
    private const string ApiKey = "api-key-55d1";
    private const string ClientSecret = "client-secret-0be8";

    [Fact]
    public void The_options_text_says_a_secret_is_set_without_its_value()
    {
        var options = new BackendOptions
        {
            DataDirectory = "/srv/bellowdash",
            Store = StoreKind.Postgres,
            PostgresConnectionString = $"Host=db;Username=bd;Password={Password}",
            NodeAddress = new Uri("http://10.0.0.2:5000"),
            NodeSecret = NodeSecret,
            SigningKeyPem = KeyPem,
            ApiKey = ApiKey,
            Connect = new ConnectOptions { PlatformClientSecret = ClientSecret, ProviderId = "example.org" },
        };

        var text = options.ToString();

        foreach (var secret in new[] { Password, NodeSecret, KeyPem, ApiKey, ClientSecret })
            Assert.DoesNotContain(secret, text);
        Assert.Contains("PostgresConnectionString = (set)", text);
        Assert.Contains("NodeSecret = (set)", text);
        Assert.Contains("PlatformClientSecret = (set)", text);
        // Everything else is still there to read, the nested settings too.
        Assert.StartsWith("BackendOptions { DataDirectory = /srv/bellowdash, Store = Postgres, ", text);
        // Uri adds the trailing slash when it is turned into text, though the address was given
        // without one.
        Assert.Contains("NodeAddress = http://10.0.0.2:5000/", text);
        Assert.Contains("ProviderId = example.org", text);
    }

    [Fact]
    public void A_secret_left_empty_reads_as_none()
    {
        var text = new BackendOptions { DataDirectory = "/tmp/bd" }.ToString();

        Assert.Contains("NodeSecret = (none)", text);
        Assert.Contains("ApiKey = (none)", text);
        Assert.Contains("SigningKeyPem = (none)", text);
    }
}
