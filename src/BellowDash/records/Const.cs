namespace Velmo;

/// <summary>Paths and addresses shared by the record code.</summary>
public static class Const
{
    /// <summary>The signed-in cloud user's id; none until sign-in exists and succeeds.</summary>
    public static string? GetUid => UidSource?.Invoke() is { Length: > 0 } uid ? uid : null;

    /// <summary>Set by the cloud sign-in layer once it exists in the process.</summary>
    internal static Func<string?>? UidSource { get; set; }
}
