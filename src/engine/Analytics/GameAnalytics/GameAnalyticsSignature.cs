using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>The Collection API's body form: gzip-compressed JSON, signed with HMAC-SHA256 of the secret key.</summary>
public static class GameAnalyticsSignature
{
    /// <summary>The Authorization header value: base64 of HMAC-SHA256(body, secret key).</summary>
    public static string Sign(ReadOnlySpan<byte> body, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), body));
    }

    /// <summary>Whether <paramref name="authorization"/> signs <paramref name="body"/>, compared in fixed time.</summary>
    public static bool IsValid(ReadOnlySpan<byte> body, string secretKey, string? authorization)
    {
        if (string.IsNullOrEmpty(authorization)) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(body, secretKey));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(authorization));
    }

    public static byte[] Gzip(string json)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(json));
        }
        return output.ToArray();
    }
}
