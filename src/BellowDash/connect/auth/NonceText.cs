using System.Security.Cryptography;
using System.Text;

namespace Velmo;

/// <summary>The random strings and nonce hashes of the platform sign-in.</summary>
public static class NonceText
{
    /// <summary>64 characters; upper-case W is absent, so every byte below 64 maps to one of them.</summary>
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    public const int BatchSize = 16;

    /// <summary>
    /// <paramref name="length"/> characters drawn in batches of 16 random bytes: each byte below 64 appends the
    /// alphabet's character at that index while characters are still wanted; other bytes are skipped.
    /// </summary>
    public static string GenerateRandomString(int length, Func<byte[], int>? fill = null)
    {
        var builder = new StringBuilder(length);
        var batch = new byte[BatchSize];
        while (builder.Length < length)
        {
            if (fill is null)
            {
                RandomNumberGenerator.Fill(batch);
            }
            else
            {
                fill(batch);
            }

            foreach (var b in batch)
            {
                if (builder.Length >= length)
                {
                    break;
                }

                if (b < Alphabet.Length)
                {
                    builder.Append(Alphabet[b]);
                }
            }
        }

        return builder.ToString();
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes in lower-case hexadecimal: 64 characters.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
