/*
 * Starts two servers on one new PostgreSQL database, posts one event to each and reads the events
 * back through both hosts. Start gives both servers the same game key and secret, so SendAsync can
 * sign a body for either of them.
 */
using System.Net.Http.Headers;
using System.Text;
using Lustrava.GmServer.Analytics;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>The collector on PostgreSQL: two servers on one database keep one list of events.</summary>
[Collection(PostgresCollection.Name)]
public sealed class CollectorSharedTests(PostgresCluster cluster)
{
    [PostgresFact]
    public async Task Events_sent_to_either_server_are_stored_once_and_read_from_both()
    {
        var database = cluster.CreateDatabase();
        await using var first = await Start(database);
        await using var second = await Start(database);

        Assert.Equal(200, await SendAsync(first, $"[{CollectorTests.Event("design", "u-1", "\"event_id\":\"A:B\",\"value\":1.5")}]"));
        // The length of 12 given here is expected back as the event's Value, next to the 1.5 of
        // the first event.
        Assert.Equal(200, await SendAsync(second, $"[{CollectorTests.Event("session_end", "u-1", "\"length\":12")}]"));

        var events = first.Host.Analytics.GetEvents("u-1");
        Assert.Equal([("A:B", (double?)1.5), ("session_end", 12)], events.Select(e => (e.Name, e.Value)));
        // Equal ids, in equal order, show that both hosts read the same rows and not two lists
        // that look alike.
        Assert.Equal(events.Select(e => e.Id), second.Host.Analytics.GetEvents().Select(e => e.Id));
    }

    private static Task<ServerContext> Start(string database) => ServerContext.StartAsync(o =>
    {
        o.PostgresConnectionString = database;
        o.AnalyticsGameKey = CollectorTests.GameKey;
        o.AnalyticsSecretKey = CollectorTests.Secret;
    });

    private static async Task<int> SendAsync(ServerContext server, string json)
    {
        var body = CollectorTests.Gzip(Encoding.UTF8.GetBytes(json));
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseUrl + CollectorPaths.EventsPath(CollectorTests.GameKey)) { Content = content };
        // The signature is computed over the compressed bytes, the very array that is sent; one
        // made from the JSON text would not match the body.
        request.Headers.TryAddWithoutValidation("Authorization", CollectorSignature.Compute(CollectorTests.Secret, body));
        using var response = await server.Client.SendAsync(request);
        return (int)response.StatusCode;
    }
}
