/*
 * Posts analytics requests over HTTP to a server started by the test and checks both the reply and
 * what the server recorded. StartAsync switches the collector on with a game key and a secret;
 * without a game key its paths answer 404. PostAsync packs and signs a body correctly, while
 * SendAsync sends just the body, encoding and signature it is given, so a test can spoil one of
 * them. The signature covers the bytes as sent, so packing has to come before signing. The two
 * tests of the settings need no server.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Hosting;

namespace Lustrava.Gm.Tests;

public sealed class CollectorTests
{
    /// <summary>
    /// The key is part of the request path. The secret is not sent; it goes into the signature.
    /// </summary>
    public const string GameKey = "ga-test-key";
    public const string Secret = "ga-test-secret-7Yp";

    /// <summary>
    /// A complete init. With the platform alone it is refused with 400, as a case further down
    /// shows.
    /// </summary>
    private static readonly byte[] InitBody = Encoding.UTF8.GetBytes(
        """{"platform":"linux","os_version":"linux 6.1","sdk_version":"rest api v2"}""");

    [Fact]
    public async Task Init_is_answered_with_the_server_time_and_recorded()
    {
        await using var server = await StartAsync();

        var reply = await PostAsync(server, CollectorPaths.InitPath(GameKey), InitBody, gzip: false);

        Assert.Equal(200, reply.Status);
        Assert.True((bool)reply.Json!["enabled"]!);
        // Both sides come from the server's own clock, cut to whole Unix seconds, so the
        // comparison can be exact.
        Assert.Equal(server.Time.GetUtcNow().ToUnixTimeSeconds(), (long)reply.Json["server_ts"]!);
        Assert.Equal(("linux", "linux 6.1", "rest api v2"), server.Host.Analytics.GetInits().Select(i => (i.Platform, i.OsVersion, i.SdkVersion)).Single());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Signed_events_are_stored_with_their_fields(bool gzip)
    {
        await using var server = await StartAsync();
        // With two dollar signs, double braces insert a value and single braces stay plain JSON.
        var body = Encoding.UTF8.GetBytes($$"""
            [{{Event("user", "u-1")}},
             {{Event("design", "u-1", """ "event_id":"LevelStart:3:Meadow", "value":12.5 """)}},
             {{Event("session_end", "u-2", """ "length":95 """)}}]
            """);

        var reply = await PostAsync(server, CollectorPaths.EventsPath(GameKey), body, gzip);

        Assert.Equal((200, "{}"), (reply.Status, reply.Body));
        var events = server.Host.Analytics.GetEvents();
        // Name and value depend on the category: a design event takes its event_id and value, a
        // session_end takes its category as the name and its length of 95 as the value, and a user
        // event has no value.
        Assert.Equal(
            [("u-1", "user", "user", (double?)null), ("u-1", "design", "LevelStart:3:Meadow", 12.5), ("u-2", "session_end", "session_end", 95)],
            events.Select(e => (e.UserId, e.Category, e.Name, e.Value)));
        Assert.All(events, e => Assert.Equal((1700000000L, "s-1", server.Time.GetUtcNow()), (e.ClientTs, e.SessionId, e.ReceivedAt)));
        // The stored fields are JSON text without a space after the colon, and the search text has
        // to match that.
        Assert.Contains("\"event_id\":\"LevelStart:3:Meadow\"", events[1].Fields, StringComparison.Ordinal);
        Assert.Single(server.Host.Analytics.GetEvents("u-2"));
    }

    [Theory]
    [InlineData("wrong secret")]
    [InlineData("no header")]
    [InlineData("not base64")]
    [InlineData("signed before gzip")]
    [InlineData("unknown game key")]
    public async Task A_wrong_signature_or_game_key_is_refused_and_nothing_stored(string kind)
    {
        await using var server = await StartAsync();
        var json = Encoding.UTF8.GetBytes($"[{Event("user", "u-1")}]");
        var sent = Gzip(json);
        // Each kind spoils one thing. "signed before gzip" uses the right secret on the unpacked
        // JSON, though the packed bytes are sent; the last arm signs correctly, for the case where
        // the game key is the wrong part.
        var signature = kind switch
        {
            "wrong secret" => CollectorSignature.Compute(Secret + "x", sent),
            "no header" => null,
            "not base64" => "%%%",
            "signed before gzip" => CollectorSignature.Compute(Secret, json),
            _ => CollectorSignature.Compute(Secret, sent),
        };
        var key = kind == "unknown game key" ? GameKey + "2" : GameKey;

        var reply = await SendAsync(server, CollectorPaths.EventsPath(key), sent, "gzip", signature);

        Assert.Equal(401, reply.Status);
        Assert.Empty(server.Host.Analytics.GetEvents());
    }

    [Fact]
    public async Task Valid_events_of_a_batch_are_kept_and_the_others_named_in_a_400()
    {
        await using var server = await StartAsync();
        // Events count from 0, and 0 and 9 are valid. The others fail in turn: an empty part in
        // the event_id, six parts, v of 1, no user_id, a fractional client_ts, no length, an
        // unknown category, and a number in place of an object.
        var body = Encoding.UTF8.GetBytes($$"""
            [{{Event("design", "u-1", """ "event_id":"A:B" """)}},
             {{Event("design", "u-1", """ "event_id":"A::B" """)}},
             {{Event("design", "u-1", """ "event_id":"1:2:3:4:5:6" """)}},
             {"category":"user","v":1,"user_id":"u","session_id":"s","client_ts":1},
             {"category":"user","v":2,"session_id":"s","client_ts":1},
             {"category":"user","v":2,"user_id":"u","session_id":"s","client_ts":1.5},
             {{Event("session_end", "u-1")}},
             {{Event("shopping", "u-1")}},
             7,
             {{Event("user", "u-3")}}]
            """);

        var reply = await PostAsync(server, CollectorPaths.EventsPath(GameKey), body, gzip: true);

        // A 400 here does not mean that nothing was kept: the two valid events are stored all the
        // same.
        Assert.Equal(400, reply.Status);
        Assert.Equal(2, (int)reply.Json!["accepted"]!);
        var errors = reply.Json["errors"]!.AsArray().Select(e => (string)e!).ToList();
        // Cuts each message after its first colon, so "event 4: ..." becomes "event 4:". The list
        // starts with event 1, so errors[3] below belongs to event 4 and errors[5] to event 6.
        Assert.Equal(["event 1:", "event 2:", "event 3:", "event 4:", "event 5:", "event 6:", "event 7:", "event 8:"], errors.Select(e => e[..(e.IndexOf(':') + 1)]));
        Assert.Contains("'user_id'", errors[3], StringComparison.Ordinal);
        Assert.Contains("'length'", errors[5], StringComparison.Ordinal);
        Assert.Equal(["A:B", "user"], server.Host.Analytics.GetEvents().Select(e => e.Name));
    }

    [Theory]
    [InlineData("not json", 400)]
    [InlineData("not gzip", 400)]
    [InlineData("other encoding", 415)]
    [InlineData("over a megabyte", 413)]
    [InlineData("unpacks too large", 413)]
    [InlineData("init without fields", 400)]
    public async Task Bad_bodies_are_refused_with_a_clear_status(string kind, int status)
    {
        await using var server = await StartAsync();
        // The two size cases go one byte over their limits. The unpacked one is made of zeros,
        // which gzip shrinks to a small fraction, so it is the size after unpacking that is too
        // large.
        var (path, body, encoding) = kind switch
        {
            "not json" => (CollectorPaths.EventsPath(GameKey), Encoding.UTF8.GetBytes("[{"), (string?)null),
            "not gzip" => (CollectorPaths.EventsPath(GameKey), Encoding.UTF8.GetBytes("[]"), "gzip"),
            "other encoding" => (CollectorPaths.EventsPath(GameKey), Encoding.UTF8.GetBytes("[]"), "br"),
            "over a megabyte" => (CollectorPaths.EventsPath(GameKey), new byte[CollectorPaths.MaxBodyBytes + 1], null),
            "unpacks too large" => (CollectorPaths.EventsPath(GameKey), Gzip(new byte[CollectorPaths.MaxUnpackedBytes + 1]), "gzip"),
            _ => (CollectorPaths.InitPath(GameKey), Encoding.UTF8.GetBytes("""{"platform":"linux"}"""), null),
        };

        // The signature is right for the bytes sent, so the refusal comes from the body and not
        // from a 401.
        var reply = await SendAsync(server, path, body, encoding, CollectorSignature.Compute(Secret, body));

        Assert.Equal(status, reply.Status);
        Assert.Contains("error", reply.Body, StringComparison.Ordinal);
        Assert.Empty(server.Host.Analytics.GetEvents());
    }

    [Fact]
    public async Task Only_a_fault_named_for_the_collector_reaches_it()
    {
        await using var server = await StartAsync();
        var body = Encoding.UTF8.GetBytes($"[{Event("user", "u-1")}]");
        // A fault without a path does not touch the collector, so the post below succeeds.
        server.Host.SetFault(new GmFault(GmFaultMode.ServerError));

        Assert.Equal(200, (await PostAsync(server, CollectorPaths.EventsPath(GameKey), body, gzip: true)).Status);

        // The fault is used up by one request to the events path. That post fails as a broken
        // connection, not with a status, and the init and the next events go through.
        server.Host.SetFault(new GmFault(GmFaultMode.Down, CollectorPaths.EventsFault, Count: 1));
        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync(server, CollectorPaths.EventsPath(GameKey), body, gzip: true));
        Assert.Equal(200, (await PostAsync(server, CollectorPaths.InitPath(GameKey), InitBody, gzip: true)).Status);
        Assert.Equal(200, (await PostAsync(server, CollectorPaths.EventsPath(GameKey), body, gzip: true)).Status);
        // Three event posts were made and the middle one failed, which leaves two events.
        Assert.Equal(2, server.Host.Analytics.GetEvents().Count);
        // A return code fault cannot be aimed at the collector; it is refused when it is set,
        // before any request.
        Assert.Throws<ArgumentException>(() => server.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, CollectorPaths.InitFault)));
    }

    [Fact]
    public async Task Without_a_game_key_there_is_no_collector()
    {
        // Uses the plain start, which sets no game key. The request itself is correctly signed, so
        // the missing collector explains the 404.
        await using var server = await ServerContext.StartAsync();

        var reply = await SendAsync(server, CollectorPaths.InitPath(GameKey), InitBody, null, CollectorSignature.Compute(Secret, InitBody));

        Assert.Equal(404, reply.Status);
    }

    [Fact]
    public void Shipped_settings_switch_the_collector_on()
    {
        // Reads the settings that lie next to the test binaries; the data folder comes from the
        // command line.
        var options = GmServerSettings.Load(GmServerSettings.BuildConfiguration(["--data-dir", "d"], AppContext.BaseDirectory));

        Assert.NotEmpty(options.AnalyticsGameKey);
        Assert.NotEmpty(options.AnalyticsSecretKey);
        // Throws on bad options, so the bare call is a check too.
        options.Validate();
    }

    [Theory]
    [InlineData("key", "")]
    [InlineData("key/../x", "s")]
    public void An_incomplete_or_unsafe_collector_setting_is_refused(string gameKey, string secret)
    {
        // The other options are filled in, so the collector's pair is what gets refused: first a
        // key without a secret, then a key with slashes, although the key becomes part of a URL
        // path.
        var options = new GmServerOptions
        {
            GameId = 1, SecretKey = "k", DataDirectory = "d", AnalyticsGameKey = gameKey, AnalyticsSecretKey = secret,
        };

        Assert.Throws<ArgumentException>(options.Validate);
    }

    /// <summary>
    /// Builds one valid event as JSON text. A non-empty extra is added after a comma, before the
    /// closing brace. The arguments go in unescaped, so they must already be valid inside JSON.
    /// </summary>
    internal static string Event(string category, string userId, string extra = "") =>
        $$"""{"category":"{{category}}","v":2,"user_id":"{{userId}}","session_id":"s-1","session_num":1,"client_ts":1700000000,"device":"pc","platform":"linux","os_version":"linux 6.1","sdk_version":"rest api v2","manufacturer":"unknown"{{(extra.Length > 0 ? "," + extra : "")}}}""";

    internal static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The zip stream must be disposed before the bytes are taken, because it writes the end of
        // the gzip data on closing. leaveOpen keeps the memory stream usable after that.
        using (var zip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            zip.Write(data);
        }

        return output.ToArray();
    }

    private static Task<ServerContext> StartAsync() => ServerContext.StartAsync(o =>
    {
        o.AnalyticsGameKey = GameKey;
        o.AnalyticsSecretKey = Secret;
    });

    private static Task<Reply> PostAsync(ServerContext server, string path, byte[] json, bool gzip)
    {
        // The signature below is computed over this result, so it matches the body whether it is
        // packed or plain.
        var sent = gzip ? Gzip(json) : json;
        return SendAsync(server, path, sent, gzip ? "gzip" : null, CollectorSignature.Compute(Secret, sent));
    }

    /// <summary>
    /// A null encoding or signature leaves its header out altogether, which is how the "no header"
    /// case is sent.
    /// </summary>
    private static async Task<Reply> SendAsync(ServerContext server, string path, byte[] body, string? encoding, string? signature)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (encoding is not null)
        {
            content.Headers.ContentEncoding.Add(encoding);
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseUrl + path) { Content = content };
        if (signature is not null)
        {
            // Added without validation so that a malformed signature such as "%%%" reaches the
            // server unchanged.
            request.Headers.TryAddWithoutValidation("Authorization", signature);
        }

        using var response = await server.Client.SendAsync(request);
        // Awaited here, so the reply is read before the response is disposed.
        return await Reply.ReadAsync(response);
    }
}
