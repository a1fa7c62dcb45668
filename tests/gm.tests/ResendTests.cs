/*
 * Sends the same data twice and checks that the server stores it once when it can recognise the
 * repeat. A payment is recognised by its receipt and answered with a conflict, while a progress
 * batch is recognised by its delivery key header and answered as a success. PostProgressAsync
 * builds the progress requests by hand because ServerContext.PostAsync has no way to add a header.
 */
using Lustrava.GmServer;
using Lustrava.GmServer.Protocol;

namespace Lustrava.Gm.Tests;

/// <summary>Requests that arrive twice: a replayed receipt, a progress batch resent after a lost answer.</summary>
public sealed class ResendTests
{
    [Fact]
    public async Task A_replayed_receipt_is_refused_and_stored_once()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        (string, string)[] payment = [("playerId", player.ToString()), ("isSubscription", "0"), ("receipt", "rcpt-9"), ("userInitiated", "1")];

        var first = await server.PostAsync("/payment", payment);
        var replay = await server.PostAsync("/payment", payment);

        Assert.Equal((200, 0), (first.Status, first.Code));
        Assert.Equal((409, ReturnCodes.ReceiptUsed), (replay.Status, replay.Code));
        Assert.Single(server.Host.Data.GetPayments(player));
    }

    [Fact]
    public async Task A_progress_batch_resent_with_its_delivery_key_is_stored_once()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        const string progress = """[{"stepName":"L004","stepCount":1,"stepDuration":33,"status":1}]""";

        var first = await PostProgressAsync(server, player, progress, "batch-1");
        var again = await PostProgressAsync(server, player, progress, "batch-1");
        // The same steps without a key cannot be recognised as a repeat, so they are stored again.
        var unkeyed = await PostProgressAsync(server, player, progress, null);

        Assert.Equal((200, 0, 1), (first.Status, first.Code, (int)first.Json!["stored"]!));
        // A repeat still gets status 200 and code 0, so the sender can stop resending. It reports
        // zero newly stored rows and, as checked next, the batch number of the first delivery.
        Assert.Equal((200, 0, 0, true), (again.Status, again.Code, (int)again.Json!["stored"]!, (bool)again.Json["repeated"]!));
        Assert.Equal((long)first.Json["batch"]!, (long)again.Json["batch"]!);
        Assert.Equal(0, unkeyed.Code);
        // Each request holds one step: one row comes from the first keyed request, none from its
        // repeat and one from the request without a key, which makes 2.
        Assert.Equal(2, server.Host.Data.GetProgress(player).Count);
    }

    private static async Task<Reply> PostProgressAsync(ServerContext server, long player, string progress, string? key)
    {
        using var content = new FormUrlEncodedContent(ServerContext.Form([("playerId", player.ToString()), ("progress", progress)]));
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.TrackerUrl + TrackerPaths.UpdatePlayerProgress) { Content = content };
        if (key is not null)
        {
            // A null key leaves the header out entirely instead of sending it empty.
            request.Headers.TryAddWithoutValidation(TrackerRequestHandler.DeliveryKeyHeader, key);
        }

        using var response = await server.Client.SendAsync(request);
        return await Reply.ReadAsync(response);
    }
}
