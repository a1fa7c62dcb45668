using System.Security.Cryptography;
using System.Text;

namespace Lustrava.GmServer.Analytics;

/// <summary>The Authorization value of a collector request: base64 of HMAC-SHA256 of the body as sent.</summary>
public static class CollectorSignature
{
    public static string Compute(string secretKey, ReadOnlySpan<byte> body) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), body));

    /// <summary>True when <paramref name="header"/> carries the body's signature; compared in fixed time.</summary>
    public static bool Matches(string secretKey, ReadOnlySpan<byte> body, string? header)
    {
        if (string.IsNullOrEmpty(header))
        {
            return false;
        }

        Span<byte> given = stackalloc byte[64];
        if (!Convert.TryFromBase64String(header.Trim(), given, out var length) || length != HMACSHA256.HashSizeInBytes)
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), body, expected);
        return CryptographicOperations.FixedTimeEquals(expected, given[..length]);
    }
}
