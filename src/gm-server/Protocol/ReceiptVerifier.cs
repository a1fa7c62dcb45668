using System.Security.Cryptography;
using System.Text;

namespace Lustrava.GmServer.Protocol;

/// <summary>
/// Checks the stand-in store's test receipts: "lustrava-test-receipt.v1.PAYLOAD.SIGNATURE" with
/// SIGNATURE the base64url HMAC-SHA256 of PAYLOAD under the shared key. Without a key every
/// non-empty receipt passes.
/// </summary>
public sealed class ReceiptVerifier(string? signingKey)
{
    public const string Prefix = "lustrava-test-receipt.v1.";

    private readonly byte[]? _key = string.IsNullOrEmpty(signingKey) ? null : Encoding.UTF8.GetBytes(signingKey);

    public bool IsChecking => _key is not null;

    public bool IsValid(string receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (_key is null) return true;
        if (!receipt.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = receipt[Prefix.Length..].Split('.');
        if (parts.Length != 2 || parts[0].Length == 0) return false;
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/')));
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(parts[0]));
        return CryptographicOperations.FixedTimeEquals(expected, signature);
    }

    private static string Pad(string text) => text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '=');
}
