using System.Security.Cryptography;

namespace BellowDash.Backend.Database;

/// <summary>
/// 20-character child keys that sort in creation order: 8 characters of milliseconds since the epoch, then 12 random
/// characters, incremented instead of redrawn within one millisecond so keys stay strictly increasing.
/// </summary>
public sealed class PushKeyGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly object gate = new();
    private readonly int[] lastRandom = new int[12];
    private long lastTime = -1;

    public string Next(long nowMs)
    {
        var chars = new char[20];
        lock (gate)
        {
            // A clock that steps back keeps using the last time so order is never broken.
            if (nowMs <= lastTime)
            {
                nowMs = lastTime;
                Increment();
            }
            else
            {
                for (var i = 0; i < 12; i++)
                    lastRandom[i] = RandomNumberGenerator.GetInt32(64);
                lastTime = nowMs;
            }
            var time = nowMs;
            for (var i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(time % 64)];
                time /= 64;
            }
            for (var i = 0; i < 12; i++)
                chars[8 + i] = Alphabet[lastRandom[i]];
        }
        return new string(chars);
    }

    private void Increment()
    {
        for (var i = 11; i >= 0; i--)
        {
            if (lastRandom[i] != 63)
            {
                lastRandom[i]++;
                return;
            }
            lastRandom[i] = 0;
        }
    }
}
