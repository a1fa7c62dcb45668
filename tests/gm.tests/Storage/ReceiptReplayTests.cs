/*
 * Checks that one signed receipt yields one payment, even when its signature text is changed
 * without changing the bytes it stands for. Signature and Receipt build a valid receipt from the
 * shared key and payload, Respelled derives the altered forms, and PayAsync posts them to a
 * running server. The tests cover a respelling sent after the valid receipt, a respelling sent
 * alone, and all forms sent at once to two servers on one PostgreSQL database.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>A signed receipt buys once, however its signature is spelled and whichever server it reaches.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ReceiptReplayTests(PostgresCluster cluster)
{
    private const string SigningKey = "replay-signing-key";

    /// <summary>
    /// Unpadded base64url: the signature is computed over this encoded text, not over the JSON
    /// inside it.
    /// </summary>
    private static readonly string Payload = Convert.ToBase64String("{\"transactionId\":\"t-1\"}"u8.ToArray())
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // 32 signature bytes are 43 base64url characters; the last one carries 2 unused bits.
    private static string Signature(string payload) => Convert.ToBase64String(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(SigningKey), Encoding.ASCII.GetBytes(payload)))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Receipt(string signature) => "lustrava-test-receipt.v1." + Payload + "." + signature;

    // The same signature bytes in other spellings: other unused bits in the last character, padding.
    public static TheoryData<string> Respellings() => new(Respelled());

    private static string[] Respelled()
    {
        var canonical = Signature(Payload);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var last = alphabet.IndexOf(canonical[^1], StringComparison.Ordinal);
        // Keeps the upper four bits of the character's six, which belong to the signature, and
        // flips the lowest unused one. A last character Q, index 16, becomes index 17, which is R;
        // a lenient decoder reads the same 32 bytes from both.
        var sameBits = alphabet[(last & ~3) | ((last & 3) ^ 1)];
        // With one padding sign the text has 44 characters, the regular padded length; the second
        // sign is one more than that length needs.
        return [canonical[..^1] + sameBits, canonical + "=", canonical + "=="];
    }

    [Theory]
    [MemberData(nameof(Respellings))]
    public async Task A_respelled_signature_is_no_new_payment_on_SQLite(string respelled)
    {
        await using var server = await ServerContext.StartAsync(o => o.ReceiptSigningKey = SigningKey);
        var player = await server.InitializeAsync("buyer");

        var first = await PayAsync(server, player, Receipt(Signature(Payload)));
        var again = await PayAsync(server, player, Receipt(respelled));

        Assert.Equal((200, 0), (first.Status, first.Code));
        Assert.NotEqual(200, again.Status);
        Assert.Single(server.Host.Data.GetPayments(player));
    }

    [Theory]
    [MemberData(nameof(Respellings))]
    public async Task A_respelled_signature_is_refused_as_a_signature(string respelled)
    {
        await using var server = await ServerContext.StartAsync(o => o.ReceiptSigningKey = SigningKey);
        var player = await server.InitializeAsync("buyer");

        // No valid receipt was sent before, so this refusal must come from the signature check and
        // not from an earlier payment with the same receipt.
        var reply = await PayAsync(server, player, Receipt(respelled));

        Assert.Equal((422, 5), (reply.Status, reply.Code));
        Assert.Empty(server.Host.Data.GetPayments(player));
    }

    [PostgresFact]
    public async Task Respelled_receipts_sent_to_two_servers_make_one_payment()
    {
        var database = cluster.CreateDatabase();
        await using var first = await ServerContext.StartAsync(o => (o.PostgresConnectionString, o.ReceiptSigningKey) = (database, SigningKey));
        await using var second = await ServerContext.StartAsync(o => (o.PostgresConnectionString, o.ReceiptSigningKey) = (database, SigningKey));
        var player = await first.InitializeAsync("buyer");
        var spellings = Respelled().Prepend(Signature(Payload)).ToList();

        // The valid form and its three respellings alternate between the servers, two for each, so
        // the single success has to hold across processes that share just the database.
        var replies = await Task.WhenAll(spellings.Select((s, i) => PayAsync(i % 2 == 0 ? first : second, player, Receipt(s))));

        Assert.Equal(1, replies.Count(r => r.Status == 200));
        Assert.Single(first.Host.Data.GetPayments(player));
    }

    private static Task<Reply> PayAsync(ServerContext server, long player, string receipt) => server.PostAsync(
        "/payment",
        ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("isSubscription", "0"),
        ("receipt", receipt),
        ("userInitiated", "1"));
}
