namespace BellowDash.Backend.Identity;

public enum TokenState { Valid, Expired, Invalid }
