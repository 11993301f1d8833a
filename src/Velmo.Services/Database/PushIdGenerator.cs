using System.Security.Cryptography;

namespace Velmo.Services.Database;

/// <summary>
/// Child keys that sort in creation order: 8 characters of epoch milliseconds and 12 random characters, the random
/// part incremented within one millisecond so keys made by this process are strictly increasing.
/// </summary>
public sealed class PushIdGenerator(TimeProvider? time = null)
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly TimeProvider time = time ?? TimeProvider.System;
    private readonly int[] lastRandom = new int[12];
    private readonly object gate = new();
    private long lastTime = -1;

    public string Next()
    {
        var chars = new char[20];
        lock (gate)
        {
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            if (now <= lastTime)
            {
                now = lastTime;
                for (var i = 11; i >= 0; i--)
                {
                    if (lastRandom[i] != 63)
                    {
                        lastRandom[i]++;
                        break;
                    }
                    lastRandom[i] = 0;
                }
            }
            else
            {
                lastTime = now;
                for (var i = 0; i < 12; i++)
                    lastRandom[i] = RandomNumberGenerator.GetInt32(64);
            }
            for (var i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(now % 64)];
                now /= 64;
            }
            for (var i = 0; i < 12; i++)
                chars[8 + i] = Alphabet[lastRandom[i]];
        }
        return new string(chars);
    }
}
