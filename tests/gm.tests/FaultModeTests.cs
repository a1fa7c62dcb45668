/*
 * Checks how a running in-process server answers while a fault is set on it, either directly
 * through Host.SetFault or over HTTP through the admin endpoint. Each test starts its own
 * ServerContext, so neither faults nor stored players carry over from one test to another.
 * Host.Fault is the state the tests steer: a fault stays in force until it is cleared or its count
 * is used up, after which the mode reads None. Many tests also read Host.Data, because a status or
 * return code alone does not show whether the request was carried out.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Faults;

namespace Lustrava.Gm.Tests;

public sealed class FaultModeTests
{
    /// <summary>
    /// One record that passes the server's field checks, so a refusal in the retry test comes from
    /// the fault and not from the data.
    /// </summary>
    private static readonly (string, string)[] Progress =
        [("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":40,"status":1}]""")];

    [Fact]
    public async Task Down_drops_the_connection_until_cleared()
    {
        await using var server = await ServerContext.StartAsync();
        server.Host.SetFault(new GmFault(GmFaultMode.Down));

        // The connection fails before there is a reply to read, so the exception comes from
        // HttpClient and not from the return code assertion inside InitializeAsync.
        await Assert.ThrowsAsync<HttpRequestException>(() => server.InitializeAsync());
        Assert.Empty(server.Host.Data.GetPlayers());

        server.Host.ClearFault();
        await server.InitializeAsync();
        Assert.Single(server.Host.Data.GetPlayers());
    }

    [Fact]
    public async Task Slow_answer_outlasts_the_client_time_out()
    {
        // The delay runs on the server's fake clock, which this test does not advance, so the
        // answer stays held until the client gives up.
        await using var server = await ServerContext.StartAsync(o => o.SlowDelay = TimeSpan.FromMinutes(5));
        server.Host.SetFault(new GmFault(GmFaultMode.Slow, Count: 1));

        // The client's time-out runs from the moment the server holds the request, however long a
        // loaded machine takes to get it there; the next request has the generous default.
        using var timeOut = new CancellationTokenSource();
        // Left unawaited so that the test can watch the server take the request before it starts
        // the client's time-out.
        var held = server.InitializeAsync(cancel: timeOut.Token);
        // With a count of 1 the fault returns to None when the server takes the request, which
        // makes None the sign that it is being held. The IsCompleted check ends the wait early if
        // the request finishes or fails instead.
        await Client.ClientRig.WaitForAsync(() => server.Host.Fault.Mode == GmFaultMode.None || held.IsCompleted, 60);
        timeOut.CancelAfter(TimeSpan.FromSeconds(3));
        await Assert.ThrowsAsync<TaskCanceledException>(() => held);

        // The held request never reached the store; the next one is answered normally.
        await server.InitializeAsync();
        // Both calls use the default device id, so a held request that had been stored would show
        // up as a higher count on the same player.
        Assert.Equal(1, Assert.Single(server.Host.Data.GetPlayers()).InitializeCount);
    }

    [Fact]
    public async Task Slow_answer_arrives_once_its_delay_has_passed()
    {
        await using var server = await ServerContext.StartAsync(o => o.SlowDelay = TimeSpan.FromSeconds(40));
        server.Host.SetFault(new GmFault(GmFaultMode.Slow));

        var pending = server.InitializeAsync();
        // Each round gives the server 10 ms of real time and then moves the fake clock on by 1 s.
        // Small steps matter: time advanced before the server has begun its delay does not count
        // towards it, so a single 40 s jump could come too early. With 200 rounds there is room
        // for the 40 s delay even after a late start.
        for (var i = 0; i < 200 && !pending.IsCompleted; i++)
        {
            await Task.Delay(10);
            server.Time.Advance(TimeSpan.FromSeconds(1));
        }

        var player = await pending;
        Assert.NotNull(server.Host.Data.GetPlayer(player));
    }

    [Fact]
    public async Task Server_error_answers_http_500()
    {
        await using var server = await ServerContext.StartAsync();
        server.Host.SetFault(new GmFault(GmFaultMode.ServerError));

        // Sent with PostAsync because InitializeAsync asserts a return code of 0 and would fail
        // before the reply could be examined.
        var reply = await server.PostAsync("/initialize", ServerContext.InitializeFields("d"));

        Assert.Equal(500, reply.Status);
        Assert.Null(reply.Json);
        Assert.Empty(server.Host.Data.GetPlayers());
    }

    [Fact]
    public async Task Malformed_json_is_not_readable()
    {
        await using var server = await ServerContext.StartAsync();
        server.Host.SetFault(new GmFault(GmFaultMode.MalformedJson));

        var reply = await server.PostAsync("/initialize", ServerContext.InitializeFields("d"));

        // The status looks like success, so only parsing the body reveals the fault. ThrowsAny is
        // needed because the parser throws a type derived from JsonException, which an exact type
        // check would reject.
        Assert.Equal(200, reply.Status);
        Assert.NotEmpty(reply.Body);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(reply.Body));
    }

    [Fact]
    public async Task Progress_retry_answers_minus_one_for_progress_only_and_stores_nothing()
    {
        await using var server = await ServerContext.StartAsync();
        // The player is created before the fault is set, so both later requests name a player the
        // server knows.
        var player = await server.InitializeAsync();
        server.Host.SetFault(GmFault.ProgressRetry());

        var progress = await server.PostAsync("/updatePlayerProgress", [("playerId", player.ToString()), .. Progress]);
        var other = await server.PostAsync("/updatePlayerPushAttributes", ("playerId", player.ToString()), ("pushToken", "t"));

        // The retry answer is an ordinary HTTP 200 whose ServerReturnCode is -1; a client that
        // looks only at the status would miss it.
        Assert.Equal((200, -1), (progress.Status, progress.Code));
        Assert.Equal(0, other.Code);
        Assert.Empty(server.Host.Data.GetProgress(player));

        server.Host.ClearFault();
        // Sends the very same record again. Finding exactly one stored afterwards shows that the
        // refused attempt left nothing behind.
        var resent = await server.PostAsync("/updatePlayerProgress", [("playerId", player.ToString()), .. Progress]);
        Assert.Equal(0, resent.Code);
        Assert.Single(server.Host.Data.GetProgress(player));
    }

    [Fact]
    public async Task Counted_fault_switches_itself_off_after_its_requests()
    {
        await using var server = await ServerContext.StartAsync();
        // The count is used up by matching requests: the first two get code 4, which takes the
        // count from 2 to 0, and the third gets the normal 0.
        server.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, "/initialize", Count: 2, ReturnCode: 4));

        var codes = new List<int?>();
        for (var i = 0; i < 3; i++)
        {
            codes.Add((await server.PostAsync("/initialize", ServerContext.InitializeFields("d"))).Code);
        }

        Assert.Equal([4, 4, 0], codes);
        Assert.Equal(GmFaultMode.None, server.Host.Fault.Mode);
    }

    /// <summary>
    /// A null token sends no header at all, while the wrong one is sent as it stands. Both must
    /// give 401 and leave the fault unset, which the last request confirms by being answered with
    /// 200 instead of 500.
    /// </summary>
    [Theory]
    [InlineData(null, 401)]
    [InlineData("wrong-token", 401)]
    [InlineData(ServerContext.AdminToken, 200)]
    public async Task Admin_endpoint_needs_the_token(string? token, int expected)
    {
        await using var server = await ServerContext.StartAsync();

        // Built by hand because the Admin helper adds the valid token to each request it makes.
        using var request = new HttpRequestMessage(HttpMethod.Put, server.Host.BaseUrl + AdminEndpoints.FaultPath)
        {
            Content = JsonContent.Create(new { mode = "ServerError" }),
        };
        if (token is not null)
        {
            request.Headers.Add(AdminEndpoints.TokenHeader, token);
        }

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal(expected == 200 ? GmFaultMode.ServerError : GmFaultMode.None, server.Host.Fault.Mode);
        var reply = await server.PostAsync("/initialize", ServerContext.InitializeFields("d"));
        Assert.Equal(expected == 200 ? 500 : 200, reply.Status);
    }

    [Fact]
    public async Task Admin_endpoint_refuses_an_unknown_path_and_clears_on_delete()
    {
        await using var server = await ServerContext.StartAsync();

        // The order of the calls matters: the state is read after the valid PUT and before the
        // DELETE. No tracker request is sent in between, so the remaining count still equals the 3
        // that was set.
        var bad = await SendAdminAsync(server, HttpMethod.Put, new { mode = "Down", path = "/nowhere" });
        var set = await SendAdminAsync(server, HttpMethod.Put, new { mode = "ReturnCode", path = "/updatePlayerProgress", returnCode = -1, count = 3 });
        var state = await server.Client.SendAsync(Admin(server, HttpMethod.Get, null));
        var stateJson = await state.Content.ReadAsStringAsync();
        var cleared = await SendAdminAsync(server, HttpMethod.Delete, null);

        Assert.Equal(400, bad);
        Assert.Equal(200, set);
        Assert.Contains("\"remaining\":3", stateJson, StringComparison.Ordinal);
        Assert.Equal(200, cleared);
        Assert.Equal(GmFaultMode.None, server.Host.Fault.Mode);
    }

    [Fact]
    public async Task Admin_endpoint_is_absent_without_a_token()
    {
        // The callback runs after ServerContext has filled in its defaults, so null replaces the
        // usual token. SendAdminAsync still sends that token, and the 404 instead of 401 shows
        // that the endpoint itself is not there.
        await using var server = await ServerContext.StartAsync(o => o.AdminToken = null);

        var status = await SendAdminAsync(server, HttpMethod.Put, new { mode = "Down" });

        Assert.Equal(404, status);
        Assert.Equal(GmFaultMode.None, server.Host.Fault.Mode);
    }

    /// <summary>
    /// Builds a request with the valid token; a null body leaves the content unset, as the GET and
    /// DELETE calls need. The caller owns the returned request.
    /// </summary>
    private static HttpRequestMessage Admin(ServerContext server, HttpMethod method, object? body)
    {
        var request = new HttpRequestMessage(method, server.Host.BaseUrl + AdminEndpoints.FaultPath);
        request.Headers.Add(AdminEndpoints.TokenHeader, ServerContext.AdminToken);
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }

        return request;
    }

    private static async Task<int> SendAdminAsync(ServerContext server, HttpMethod method, object? body)
    {
        using var request = Admin(server, method, body);
        using var response = await server.Client.SendAsync(request);
        return (int)response.StatusCode;
    }
}
