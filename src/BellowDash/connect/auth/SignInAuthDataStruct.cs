using Velmo.Services.Identity;

namespace Velmo;

/// <summary>The sign-in result plus the Apple credential, handed to the already-linked popup.</summary>
public struct SignInAuthDataStruct
{
    public string idToken;
    public string velmoId;
    public AppleIdCredential? appleCredential;
}
