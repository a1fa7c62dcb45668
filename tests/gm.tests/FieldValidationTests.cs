/*
 * Sends tracker requests with missing, unreadable or unknown values and checks both the refusal
 * and, where data could have been written, that nothing was stored. Each test starts a fresh
 * server and initializes a player where it needs one, so the field under test is the only thing
 * wrong. Valid forms come from CredentialTests.ValidFields and are then spoiled in one place.
 */
using Lustrava.GmServer;
using Lustrava.GmServer.Protocol;

namespace Lustrava.Gm.Tests;

public sealed class FieldValidationTests
{
    /// <summary>
    /// Each row departs from a valid record in one way: the shape of the step name, a count of 0, a
    /// fractional duration, a status of 2, a missing duration, a wrapping object, a stray number in
    /// the array, or text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""[{"stepName":"L01","stepCount":1,"stepDuration":4,"status":1}]""")]
    [InlineData("""[{"stepName":"Level1","stepCount":1,"stepDuration":4,"status":1}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":0,"stepDuration":4,"status":1}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":4.5,"status":1}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":4,"status":2}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"status":1}]""")]
    [InlineData("""{"ProgressList":[{"stepName":"L001","stepCount":1,"stepDuration":4,"status":1}]}""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":4,"status":1},7]""")]
    [InlineData("not json")]
    public async Task Bad_progress_is_refused_without_storing_any_record_of_the_batch(string progress)
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        var reply = await server.PostAsync("/updatePlayerProgress", ("playerId", player.ToString()), ("progress", progress));

        Assert.Equal((400, ReturnCodes.BadRequest), (reply.Status, reply.Code));
        // This matters most for the row ending in 7, where a valid record comes before the bad
        // element: the whole batch has to be checked before any of it is stored.
        Assert.Empty(server.Host.Data.GetProgress(player));
    }

    [Theory]
    [InlineData("/initialize", "deviceId")]
    [InlineData("/initialize", "clientVersion")]
    [InlineData("/payment", "receipt")]
    [InlineData("/payment", "userInitiated")]
    [InlineData("/updatePlayerPushAttributes", "pushToken")]
    [InlineData("/performance", "qualitySetting")]
    [InlineData("/updatePlayerProgress", "clientApiVersion")]
    public async Task Missing_field_is_refused(string path, string missing)
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        // The filter runs over the finished form and not just the path's own fields, so a common
        // field such as clientApiVersion can be left out too.
        var form = ServerContext.Form(CredentialTests.ValidFields(path, player)).Where(f => f.Key != missing);

        var reply = await server.PostAsync(path, form);

        Assert.Equal((400, ReturnCodes.BadRequest), (reply.Status, reply.Code));
    }

    [Theory]
    [InlineData("isSubscription", "true")]
    [InlineData("price", "4,99")]
    [InlineData("price", "")]
    [InlineData("receipt", "")]
    public async Task Unreadable_payment_field_is_refused(string name, string value)
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        // The valid entry is removed before the bad one is appended, so the name occurs once and
        // the server cannot pick up the good value.
        var fields = CredentialTests.ValidFields("/payment", player).Where(f => f.Item1 != name).Append((name, value));

        var reply = await server.PostAsync("/payment", ServerContext.Form(fields));

        Assert.Equal(ReturnCodes.BadRequest, reply.Code);
        Assert.Empty(server.Host.Data.GetPayments(player));
    }

    [Fact]
    public async Task Unknown_player_is_refused()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        // The server is fresh and has initialized a single player, so the next id belongs to
        // nobody. The 404 instead of 400 shows that the fields themselves were accepted.
        var reply = await server.PostAsync(
            "/updatePlayerProgress", ServerContext.Form(CredentialTests.ValidFields("/updatePlayerProgress", player + 1)));

        Assert.Equal((404, ReturnCodes.UnknownPlayer), (reply.Status, reply.Code));
    }

    [Fact]
    public async Task Body_that_is_not_a_form_is_refused()
    {
        await using var server = await ServerContext.StartAsync();
        // The text looks like a form but is labelled text/plain. It is posted through Client
        // directly because ServerContext.PostAsync encodes its content as a form.
        using var content = new StringContent("clientApiVersion=1.2", System.Text.Encoding.UTF8, "text/plain");

        using var response = await server.Client.PostAsync(server.Host.TrackerUrl + "/initialize", content);
        var reply = await Reply.ReadAsync(response);

        Assert.Equal((400, ReturnCodes.BadRequest), (reply.Status, reply.Code));
    }
}
