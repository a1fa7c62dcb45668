/*
 * Checks the limits on the request journal: what a refused request leaves in it, how many rows and
 * bytes it may hold, and how it is read in pages. Tests post to the tracker and then read the
 * records back through server.Host.Data.GetRequests, oldest first. Trimming concerns the journal
 * alone; the players created by the same requests stay.
 */
using System.Net;
using System.Text;

namespace Lustrava.Gm.Tests;

/// <summary>The journal holds what it must and no more: refused requests as metadata, a bounded window.</summary>
public sealed class JournalBoundTests
{
    [Fact]
    public async Task A_refused_request_is_journalled_as_metadata_without_its_fields()
    {
        await using var server = await ServerContext.StartAsync();
        var padding = new string('x', 100_000);

        var reply = await server.PostAsync("/initialize", ServerContext.Form([("deviceId", "d"), ("padding", padding)], secretKey: "wrong"));

        Assert.Equal(403, reply.Status);
        var record = Assert.Single(server.Host.Data.GetRequests("/initialize"));
        Assert.Empty(record.Fields);
        // The cast gives the expected tuple the nullable type of ReturnCode, so that both sides
        // have the same type.
        Assert.Equal((403, (int?)1, false), (record.HttpStatus, record.ReturnCode, record.CredentialsValid));
        // The size of the body is still recorded although its fields are not, so a large refused
        // request can be recognised.
        Assert.True(record.ContentLength > padding.Length);
    }

    /// <summary>
    /// The body is 4096 bytes over 8 MiB. Unchunked, its length is announced in the header and can
    /// be refused at once; chunked, no length is sent, so the excess only shows while the body is
    /// read. Both ways must end in the same 413 and a record without fields.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_limit_gets_413_and_a_metadata_line(bool chunked)
    {
        await using var server = await ServerContext.StartAsync();
        var body = new byte[(8 * 1024 * 1024) + 4096];
        Array.Fill(body, (byte)'a');

        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.TrackerUrl + "/initialize") { Content = content };
        request.Headers.TransferEncodingChunked = chunked;
        // A client that announces its size can hear the refusal before it sends the body.
        request.Headers.ExpectContinue = !chunked;
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var record = Assert.Single(server.Host.Data.GetRequests("/initialize"));
        Assert.Equal((413, 0), (record.HttpStatus, record.Fields.Count));
    }

    [Fact]
    public async Task The_journal_keeps_only_its_newest_rows()
    {
        await using var server = await ServerContext.StartAsync(o => o.JournalMaxRows = 5);

        for (var i = 0; i < 12; i++)
        {
            await server.PostAsync("/initialize", ServerContext.InitializeFields($"device-{i}"));
        }

        var kept = server.Host.Data.GetRequests();
        Assert.Equal(5, kept.Count);
        // Of device-0 to device-11 the last five remain, which are 7 to 11 in the order they
        // arrived.
        Assert.Equal(Enumerable.Range(7, 5).Select(i => $"device-{i}"), kept.Select(r => r.Field("deviceId")));
        Assert.Equal(12, server.Host.Data.GetPlayers().Count);
    }

    [Fact]
    public async Task The_journal_keeps_only_as_many_bytes_as_allowed()
    {
        const long limit = 200_000;
        await using var server = await ServerContext.StartAsync(o => o.JournalMaxBytes = limit);
        var player = await server.InitializeAsync();
        // 6000 keys make about 70 kB per request, so 40 requests send some 2.8 MB against a limit
        // of 200 kB.
        var bulky = string.Join(',', Enumerable.Range(0, 6000).Select(i => $"{player}_{i}"));

        for (var i = 0; i < 40; i++)
        {
            await server.PostAsync("/updateSessionDataSuccess", ("keys", bulky));
        }

        var kept = server.Host.Data.GetRequests();
        var stored = kept.Sum(r => Encoding.UTF8.GetByteCount(string.Concat(r.Fields.Select(f => f.Key + f.Value))));
        // The range is wide on purpose: the journal may overshoot by an eighth of the limit plus
        // two bulky requests, but must not be trimmed to less than a quarter. Only the text of the
        // fields is counted here.
        Assert.InRange(stored, limit / 4, limit + (limit / 8) + (2 * bulky.Length));
        Assert.Equal("/updateSessionDataSuccess", kept[^1].Path);
    }

    [Fact]
    public async Task The_journal_reads_page_by_page()
    {
        await using var server = await ServerContext.StartAsync();
        for (var i = 0; i < 7; i++)
        {
            await server.PostAsync("/initialize", ServerContext.InitializeFields($"device-{i}"));
        }

        // A null path reads the records of all paths, and 0 starts before the first id.
        var first = server.Host.Data.GetRequests(null, 0, 3);
        var second = server.Host.Data.GetRequests(null, first[^1].Id, 3);
        var last = server.Host.Data.GetRequests("/initialize", second[^1].Id, 3);
        var players = server.Host.Data.GetPlayers(100002, 2);

        Assert.Equal([3, 3, 1], new[] { first.Count, second.Count, last.Count });
        // Seven distinct ids over pages of 3, 3 and 1 prove that no row is repeated or skipped
        // where one page ends and the next begins.
        Assert.Equal(7, first.Concat(second).Concat(last).Select(r => r.Id).Distinct().Count());
        Assert.Equal([100003L, 100004L], players.Select(p => p.PlayerId));
    }
}
