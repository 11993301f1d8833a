namespace Velmo.Services.Identity;

/// <summary>A platform's Sign in with Apple: asks for an Apple ID credential with the hashed nonce, answers once.</summary>
public interface IAppleSignInClient
{
    void LoginWithAppleId(AppleSignInArgs args, Action<AppleIdCredential> onCredential, Action<int> onErrorCode);
}
