using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Lustrava.GmServer.Protocol;

/// <summary>
/// Checks the stand-in store's test receipts: "lustrava-test-receipt.v1.PAYLOAD.SIGNATURE" with
/// SIGNATURE the base64url HMAC-SHA256 of PAYLOAD under the shared key, without padding. Without
/// a key every non-empty receipt passes.
/// </summary>
public sealed class ReceiptVerifier(string? signingKey)
{
    public const string Prefix = "lustrava-test-receipt.v1.";

    private readonly byte[]? _key = string.IsNullOrEmpty(signingKey) ? null : Encoding.UTF8.GetBytes(signingKey);

    public bool IsChecking => _key is not null;

    public bool IsValid(string receipt) => PaymentKey(receipt) is not null;

    /// <summary>
    /// What makes a payment the same payment: the signed part of a valid receipt (a signature
    /// spelled another way is the same signature), or the whole text when nothing is checked.
    /// Null when the receipt is not valid.
    /// </summary>
    public string? PaymentKey(string receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (_key is null) return receipt;
        if (!receipt.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var parts = receipt[Prefix.Length..].Split('.');
        if (parts.Length != 2 || parts[0].Length == 0) return null;
        var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(parts[0]));
        // One spelling only: unpadded base64url, unused bits zero, which is how the bytes encode.
        var given = Encoding.ASCII.GetBytes(Base64Url.EncodeToString(expected));
        var sent = Encoding.UTF8.GetBytes(parts[1]);
        return CryptographicOperations.FixedTimeEquals(given, sent) ? Prefix + parts[0] : null;
    }
}
