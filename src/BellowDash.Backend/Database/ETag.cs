using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace BellowDash.Backend.Database;

/// <summary>An opaque tag that changes whenever anything in a subtree changes: a hash of its canonical JSON.</summary>
[SuppressMessage("Security", "CA5350", Justification = "An ETag fingerprints content for equality checks by clients; nothing trusts it.")]
internal static class ETag
{
    public const string ForNull = "null_etag";

    public static string Of(Node? node) =>
        node is null ? ForNull : Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(JsonTree.Canonical(node))));
}
