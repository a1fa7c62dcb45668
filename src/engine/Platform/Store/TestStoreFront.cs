using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Platform.Store;

/// <summary>
/// The desktop has no store: this one approves every purchase at once and issues a test receipt,
/// "lustrava-test-receipt.v1.PAYLOAD.SIGNATURE", where PAYLOAD is base64url JSON with the product,
/// a new transaction id and the time, and SIGNATURE base64url HMAC-SHA256 of PAYLOAD with a key the
/// stand-in server shares through its settings, so the server can tell a real test receipt from a forged one.
/// </summary>
public sealed class TestStoreFront(string signingKey) : IStoreFront
{
    public const string Prefix = "lustrava-test-receipt.v1.";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(signingKey ?? throw new ArgumentNullException(nameof(signingKey)));

    public void Purchase(string productId, Action<StorePurchase?> answered)
    {
        ArgumentException.ThrowIfNullOrEmpty(productId);
        ArgumentNullException.ThrowIfNull(answered);
        var transaction = Guid.NewGuid().ToString("N");
        answered(new StorePurchase(productId, transaction, IssueReceipt(productId, transaction, WallClock.UtcNow)));
    }

    public string IssueReceipt(string productId, string transactionId, DateTime purchasedAt)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["productId"] = productId,
            ["transactionId"] = transactionId,
            ["purchasedAt"] = purchasedAt.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        });
        var encoded = Base64Url(payload);
        return Prefix + encoded + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(encoded)));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
