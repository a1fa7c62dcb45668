/*
 * Checks who may read the inspection views and how their lists are paged. Access depends on the
 * AdminToken option: with a token set, a request must carry it in the header, and without one the
 * views answer 404. Paging uses an exclusive "after" id plus a limit, so a caller continues from
 * the last id it received.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Admin;

namespace Lustrava.Gm.Tests;

/// <summary>The inspection views hold device ids, receipts and tokens: only the admin token opens them.</summary>
public sealed class InspectionAuthTests
{
    [Theory]
    [InlineData("/inspect/players")]
    [InlineData("/inspect/requests")]
    [InlineData("/inspect/players/100001/payments")]
    [InlineData("/inspect/analytics/events")]
    public async Task Inspection_without_the_admin_token_is_refused(string path)
    {
        await using var server = await ServerContext.StartAsync();
        // Creates player 100001, the one named in the payments path.
        await server.InitializeAsync();

        using var bare = await server.Client.GetAsync(server.Host.BaseUrl + path);
        // The right token with one character added, so a comparison by prefix would wrongly let it
        // in.
        using var wrong = await SendAsync(server, path, ServerContext.AdminToken + "x");
        using var right = await SendAsync(server, path, ServerContext.AdminToken);

        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
    }

    /// <summary>
    /// The answer is 404 and not 401: leaving the token out closes the views and does not open them
    /// to everybody.
    /// </summary>
    [Fact]
    public async Task Without_an_admin_token_there_is_no_inspection()
    {
        await using var server = await ServerContext.StartAsync(o => o.AdminToken = null);
        await server.InitializeAsync();

        using var response = await server.Client.GetAsync(server.Host.BaseUrl + "/inspect/players");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Inspection_answers_a_page_at_a_time()
    {
        await using var server = await ServerContext.StartAsync();
        // Five devices give players 100001 to 100005 and five journal rows. The first page takes
        // two rows, so three are left after its last id.
        for (var i = 0; i < 5; i++)
        {
            await server.InitializeAsync($"device-{i}");
        }

        using var first = await SendAsync(server, "/inspect/requests?limit=2", ServerContext.AdminToken);
        var page = (await first.Content.ReadFromJsonAsync<JsonArray>())!;
        var after = (long)page[^1]!["id"]!;
        using var next = await SendAsync(server, $"/inspect/requests?limit=10&after={after}", ServerContext.AdminToken);
        // The player with id 100003 is itself left out, so 100004 and 100005 remain.
        using var players = await SendAsync(server, "/inspect/players?after=100003", ServerContext.AdminToken);

        Assert.Equal(2, page.Count);
        Assert.Equal(3, (await next.Content.ReadFromJsonAsync<JsonArray>())!.Count);
        Assert.Equal([100004L, 100005L], (await players.Content.ReadFromJsonAsync<JsonArray>())!.Select(p => (long)p!["playerId"]!));
    }

    /// <summary>
    /// Takes the token as a parameter so that one helper serves both the accepted and the refused
    /// calls.
    /// </summary>
    private static Task<HttpResponseMessage> SendAsync(ServerContext server, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Host.BaseUrl + path);
        request.Headers.Add(AdminEndpoints.TokenHeader, token);
        return server.Client.SendAsync(request);
    }
}
