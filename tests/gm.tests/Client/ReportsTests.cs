/*
 * Exercises the reports the game asks for one at a time: payments, the push token, A/B test
 * attributes and the advertising id. Most tests take a ready client from InitializedAsync, set a
 * fault on one route of the host, call TavGm.Reporting and run frames until the callback or a flag
 * answers. They then compare that answer with the requests and payments the host recorded. The
 * store front and the server share one receipt key, so receipts from Receipt() pass the server's
 * check.
 */
using Lustrava.Engine.Platform;
using Lustrava.Engine.Platform.Store;
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Hosting;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class ReportsTests
{
    /// <summary>
    /// The store front signs with this key and each server here is configured with it. If the two
    /// differed, the approval test would see its receipt refused.
    /// </summary>
    private const string ReceiptKey = "test-receipt-key";

    private static readonly TestStoreFront Store = new(ReceiptKey);

    private static async Task<ClientRig> InitializedAsync(Action<GmServerOptions>? configure = null)
    {
        // The caller's options are applied after the receipt key, so a test can add to them or
        // override them.
        var rig = await ClientRig.StartAsync(o =>
        {
            o.ReceiptSigningKey = ReceiptKey;
            configure?.Invoke(o);
        });
        rig.StartClient();
        // Both flags are needed: the controller's also becomes true on an offline launch, while
        // TavGm.IsInitialized stays false until /initialize has succeeded.
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        return rig;
    }

    private static string Receipt()
    {
        string? receipt = null;
        // The receipt is read right after the call, so this relies on Purchase running its
        // callback before it returns.
        Store.Purchase("gems_100", p => receipt = p!.Receipt);
        return receipt!;
    }

    private sealed class Verdicts
    {
        /// <summary>
        /// Keeps the answers in order of arrival, so tests can wait for a count and then look at
        /// each verdict by index.
        /// </summary>
        public List<(bool Success, IDictionary<string, object?>? Result)> All { get; } = [];

        public void Add(bool success, IDictionary<string, object?>? result) => All.Add((success, result));
    }

    [Fact]
    public async Task A_payment_asked_before_initialization_waits_for_it_then_a_store_receipt_is_approved_once()
    {
        await using var rig = await ClientRig.StartAsync(o => o.ReceiptSigningKey = ReceiptKey);
        // The first /initialize fails, which leaves a stretch of play in which the payment has no
        // initialized client to go through.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/initialize", Count: 1));
        rig.StartClient();
        var verdicts = new Verdicts();
        var receipt = Receipt();
        rig.Frames(2);
        TavGm.Reporting.Payment(false, receipt, true, 1.99m, "EUR", verdicts.Add);
        // Five seconds are too short for the retry of /initialize, so the payment must still be
        // held back and the host must have seen no request.
        rig.Seconds(5);
        Assert.False(TavGm.IsInitialized);
        Assert.Empty(rig.Host.Data.GetRequests("/payment"));

        // The 12 s leave room for the retry of /initialize and for the payment that follows it.
        Assert.True(rig.RunUntil(() => verdicts.All.Count == 1, 12));
        Assert.True(verdicts.All[0].Success);
        Assert.True(verdicts.All[0].Result!.ContainsKey("paymentId"));
        var request = Assert.Single(rig.Host.Data.GetRequests("/payment"));
        // The comparison includes the order of the fields, so moving or adding one in the client
        // breaks this test.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], request.FieldNames);
        // Booleans travel as 0 and 1, and the decimal 1.99m is written with a point.
        Assert.Equal(("0", "1.99", "EUR", "1"), (request.Field("isSubscription"), request.Field("price"), request.Field("currency"), request.Field("userInitiated")));

        // The same receipt again is a replay.
        TavGm.Reporting.Payment(false, receipt, false, callback: verdicts.Add);
        Assert.True(rig.RunUntil(() => verdicts.All.Count == 2, 2));
        // The refused replay gives the callback false and a null result, and the player still has
        // one payment stored.
        Assert.Equal((false, null), (verdicts.All[1].Success, verdicts.All[1].Result));
        Assert.Single(rig.Host.Data.GetPayments(TavGm.PlayerId));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("lustrava-test-receipt.v1.eyJ0cmFuc2FjdGlvbklkIjoiMSJ9.AAAA")]
    public async Task A_receipt_the_store_did_not_sign_is_refused_and_nothing_is_stored(string receipt)
    {
        await using var rig = await InitializedAsync();
        var verdicts = new Verdicts();
        TavGm.Reporting.Payment(true, receipt, true, callback: verdicts.Add);
        Assert.True(rig.RunUntil(() => verdicts.All.Count == 1, 2));
        Assert.False(verdicts.All[0].Success);
        Assert.Empty(rig.Host.Data.GetPayments(TavGm.PlayerId));
        var request = Assert.Single(rig.Host.Data.GetRequests("/payment"));
        // The host records a refused request as well, together with the HTTP status and the return
        // code it answered.
        Assert.Equal((422, (int?)Lustrava.GmServer.Protocol.ReturnCodes.ReceiptInvalid), (request.HttpStatus, request.ReturnCode));
        // Without a price or currency neither field is sent.
        Assert.DoesNotContain("price", request.FieldNames);
        Assert.DoesNotContain("currency", request.FieldNames);
    }

    [Fact]
    public async Task An_empty_receipt_is_refused_at_once_and_an_error_code_in_a_200_answer_reaches_the_callback()
    {
        await using var rig = await InitializedAsync();
        var verdicts = new Verdicts();
        TavGm.Reporting.Payment(false, "", true, callback: verdicts.Add);
        // No frame runs between the call and this check, so the callback is invoked inside Payment
        // itself.
        Assert.Equal((false, null), (verdicts.All[0].Success, verdicts.All[0].Result));
        Assert.Contains(rig.Lines, l => l.Contains("Receipt is EMPTY!", StringComparison.Ordinal));

        rig.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, "/payment", Count: 1, ReturnCode: 4));
        TavGm.Reporting.Payment(false, Receipt(), true, callback: verdicts.Add);
        Assert.True(rig.RunUntil(() => verdicts.All.Count == 2, 2));
        Assert.False(verdicts.All[1].Success);
        // Here the server did answer, so the callback gets false together with the parsed body,
        // whose number is a long. The empty receipt gave null instead.
        Assert.Equal(4L, verdicts.All[1].Result!["ServerReturnCode"]);
        // One request for two calls: the empty receipt never left the client.
        Assert.Single(rig.Host.Data.GetRequests("/payment"));
    }

    [Fact]
    public async Task The_push_token_is_retried_after_10_s_until_taken_and_then_never_sent_again()
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/updatePlayerPushAttributes", Count: 1));
        TavGm.Reporting.UpdatePushToken("token-1", "onesignal-1");
        rig.Frames(3);
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerPushAttributes"));
        // About 9 s after the failure there must be no second request yet. The following wait of
        // up to 2 s spans the 10 s mark.
        rig.Seconds(9);
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerPushAttributes"));
        Assert.True(rig.RunUntil(() => TavGm.Config!.IsPushTokenSent, 2));
        var sent = rig.Host.Data.GetRequests("/updatePlayerPushAttributes");
        Assert.Equal(2, sent.Count);
        // The second argument, "onesignal-1", has no field in the request; only the push token is
        // sent.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "pushToken"], sent[1].FieldNames);
        Assert.Equal("token-1", sent[1].Field("pushToken"));

        // Even a different token is turned down once one has been taken, so the request count
        // stays at 2.
        TavGm.Reporting.UpdatePushToken("token-2", null);
        rig.Seconds(1);
        Assert.Contains(rig.Lines, l => l.Contains("PushToken is ALREADY updated!", StringComparison.Ordinal));
        Assert.Equal(2, rig.Host.Data.GetRequests("/updatePlayerPushAttributes").Count);
    }

    [Fact]
    public async Task An_ab_test_update_reaches_the_server_and_one_that_times_out_answers_false_within_10_s()
    {
        // The slow answer takes 30 s, well beyond the client's limit of 10 s, so the time-out is
        // sure to come first.
        await using var rig = await InitializedAsync(o => o.SlowDelay = TimeSpan.FromSeconds(30));
        var answers = new List<bool>();
        TavGm.Reporting.UpdateAbTestAttributes(4, 2, answers.Add);
        Assert.True(rig.RunUntil(() => answers.Count == 1, 2));
        Assert.True(answers[0]);
        Assert.Equal((4, 2), (rig.Host.Data.GetPlayer(TavGm.PlayerId)!.AbTestId, rig.Host.Data.GetPlayer(TavGm.PlayerId)!.AbTestGroup));

        rig.Host.SetFault(new GmFault(GmFaultMode.Slow, "/updatePlayerAbTestAttributes", Count: 1));
        // The frames below have to go on while the request is still unanswered.
        rig.AwaitNetwork = false;
        TavGm.Reporting.UpdateAbTestAttributes(0, 0, answers.Add);
        // Brackets the time-out: no answer after 9.5 s, then false within one more second.
        rig.Seconds(9.5);
        Assert.Single(answers);
        Assert.True(rig.RunUntil(() => answers.Count == 2, 1));
        Assert.False(answers[1]);
    }

    [Fact]
    public async Task An_advertising_id_that_arrives_on_a_later_launch_is_not_sent()
    {
        await using var rig = await InitializedAsync();
        // The restart makes the next start a later session. The advertising id is supplied before
        // StartClient, so it is available during that launch.
        rig.Restart();
        AdvertisingId.Source = () => ("6f1c2e0a-1111-2222-3333-444455556666", true, "");
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        // Leaves time for a request to go out, so the empty list below means it was skipped and
        // not merely late.
        rig.Seconds(1);
        Assert.Contains(rig.Lines, l => l.Contains("Not First Session, Skip Advertiser Id Update", StringComparison.Ordinal));
        Assert.Empty(rig.Host.Data.GetRequests("/updatePlayerAdvertiserId"));
    }
}
