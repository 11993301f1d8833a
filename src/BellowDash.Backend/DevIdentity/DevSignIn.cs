namespace BellowDash.Backend.DevIdentity;

/// <summary>How a sign-in at the development provider ended.</summary>
public enum DevSignIn { SignedIn, Created, WrongPassword, Busy }
