using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace BellowDash.Backend.Identity;

/// <summary>
/// PBKDF2 password hashes, computed on a bounded pool: at most <see cref="Slots"/> hashes at once and a short queue
/// behind them. A flood of guesses then waits or is turned away (null) instead of taking every core from honest requests.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "The semaphore is only awaited, never asked for a wait handle: it holds no OS resource.")]
public sealed class PasswordHasher(int slots, int queue, TimeSpan maxWait)
{
    public const int Iterations = 210_000;

    /// <summary>The sign-in service's answer when the pool turns a request away.</summary>
    public const string Busy = "TOO_MANY_ATTEMPTS_TRY_LATER";

    private readonly SemaphoreSlim pool = new(slots, slots);
    private int waiting;
    private int running;

    public int Slots { get; } = slots;

    /// <summary>Hashes being computed right now; never above <see cref="Slots"/>.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>The most hashes seen computing at once since start.</summary>
    public int PeakRunning { get; private set; }

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    /// <summary>The hash, or null when the pool is full and the caller should answer "try later".</summary>
    public async Task<byte[]?> HashAsync(string password, byte[] salt, int iterations, int length, CancellationToken cancel = default)
    {
        if (Interlocked.Increment(ref waiting) > Slots + queue)
        {
            Interlocked.Decrement(ref waiting);
            return null;
        }
        try
        {
            if (!await pool.WaitAsync(maxWait, cancel))
                return null;
            try
            {
                var now = Interlocked.Increment(ref running);
                lock (pool)
                    PeakRunning = Math.Max(PeakRunning, now);
                return Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, length);
            }
            finally
            {
                Interlocked.Decrement(ref running);
                pool.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
    }

    /// <summary>Whether <paramref name="password"/> gives <paramref name="hash"/>; null when the pool is full.</summary>
    public async Task<bool?> VerifyAsync(string password, byte[] salt, int iterations, byte[] hash, CancellationToken cancel = default) =>
        await HashAsync(password, salt, iterations, hash.Length, cancel) is { } candidate ? CryptographicOperations.FixedTimeEquals(candidate, hash) : null;
}
