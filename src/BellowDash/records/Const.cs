namespace Velmo;

/// <summary>Paths and addresses shared by the record code.</summary>
public static class Const
{
    /// <summary>The signed-in cloud user's id; none until sign-in exists and succeeds.</summary>
    public static string? GetUid => UidSource?.Invoke() is { Length: > 0 } uid ? uid : null;

    /// <summary>Full address of the server time endpoint (a setting; the desktop host points it at its backend).</summary>
    public static string GetTimeUrl { get; set; } = string.Empty;

    /// <summary>Set by the cloud sign-in layer once it exists in the process.</summary>
    internal static Func<string?>? UidSource { get; set; }
}
