/*
 * Checks the traces a server leaves behind: its request journal, the files in its data folder, and
 * the inspection output over HTTP and from the command. Each test starts its own ServerContext,
 * initializes a device to get a player id where one is needed, and sends tracker requests. It then
 * reads the result back through server.Host.Data, the raw files, the inspect endpoints or
 * InspectCommand. The last test stops the server first, because the command must work from the
 * folder alone.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Storage;

namespace Lustrava.Gm.Tests;

public sealed class JournalTests
{
    [Fact]
    public async Task Requests_are_journalled_in_field_order_with_the_secret_masked()
    {
        await using var server = await ServerContext.StartAsync();
        await server.InitializeAsync();

        var record = Assert.Single(server.Host.Data.GetRequests("/initialize"));

        // The comparison is ordered. The expected names are the three common fields that
        // ServerContext.Form puts first, followed by InitializeFields in its own order, so a
        // reordering in either helper breaks this test.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
             "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            record.FieldNames);
        Assert.Equal(GmStore.MaskedSecret, record.Field("secretKey"));
        Assert.True(record.CredentialsValid);
        Assert.Equal((200, 0), (record.HttpStatus, record.ReturnCode));
        Assert.False(record.ExpectHeader);
    }

    [Fact]
    public async Task Chunked_body_and_content_length_are_told_apart()
    {
        await using var server = await ServerContext.StartAsync();
        // The form is encoded to text once and sent twice, so the two journal records can differ
        // through the framing of the body but not through its content.
        var body = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d"))).ReadAsStringAsync();
        var text = await body;

        using (var sized = new StringContent(text, Encoding.UTF8, "application/x-www-form-urlencoded"))
        {
            await server.Client.PostAsync(server.Host.TrackerUrl + "/initialize", sized);
        }

        // A MemoryStream has a known length, so StreamContent would normally send Content-Length.
        // The TransferEncodingChunked flag set below makes the client leave it out, and HTTP/1.1
        // is requested because HTTP/2 has no chunked transfer encoding.
        using (var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text))))
        {
            chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.TrackerUrl + "/initialize")
            {
                Content = chunked,
                Version = System.Net.HttpVersion.Version11,
            };
            request.Headers.TransferEncodingChunked = true;
            await server.Client.SendAsync(request);
        }

        var records = server.Host.Data.GetRequests("/initialize");
        // Records are expected in sending order: the sized request with its length, then the
        // chunked one with null. The length is counted in UTF-8 bytes, not characters, because
        // that is what Content-Length carries.
        Assert.Equal([(false, (long?)Encoding.UTF8.GetByteCount(text)), (true, null)], records.Select(r => (r.Chunked, r.ContentLength)));
        Assert.All(records, r => Assert.Equal(0, r.ReturnCode));
    }

    [Fact]
    public async Task Secret_key_is_in_no_file_of_the_data_folder()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        await server.PostAsync("/payment", ServerContext.Form(CredentialTests.ValidFields("/payment", player)));
        // The wrong secret starts with the real one, so storing a rejected value unmasked would
        // also be caught by the byte search below.
        await server.PostAsync("/payment", ServerContext.Form([], secretKey: ServerContext.SecretKey + "-wrong"));

        var secret = Encoding.UTF8.GetBytes(ServerContext.SecretKey);
        foreach (var file in Directory.EnumerateFiles(server.DataDirectory))
        {
            // The server is still running and may hold these files open, so the read must allow
            // other handles to write and delete.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            Assert.True(copy.ToArray().AsSpan().IndexOf(secret) < 0, $"{Path.GetFileName(file)} holds the secret key");
        }
    }

    [Fact]
    public async Task Inspection_endpoint_shows_a_players_progress()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        await server.PostAsync("/updatePlayerProgress", ServerContext.Form(CredentialTests.ValidFields("/updatePlayerProgress", player)));

        // The token is added after the tracker requests, so those go out without it, while the
        // three inspection requests below carry it as a default header.
        server.Client.DefaultRequestHeaders.Add(AdminEndpoints.TokenHeader, ServerContext.AdminToken);
        var progress = await server.Client.GetFromJsonAsync<JsonArray>($"{server.Host.BaseUrl}/inspect/players/{player}/progress");
        var players = await server.Client.GetFromJsonAsync<JsonArray>($"{server.Host.BaseUrl}/inspect/players");
        // One device was initialized, so the next id belongs to no player and must give 404 rather
        // than an empty list.
        using var missing = await server.Client.GetAsync($"{server.Host.BaseUrl}/inspect/players/{player + 1}");

        var record = Assert.Single(progress!)!.AsObject();
        // The step name and duration must match the progress record that
        // CredentialTests.ValidFields supplies for this path.
        Assert.Equal("L001", (string)record["stepName"]!);
        Assert.Equal(40, (long)record["stepDuration"]!);
        Assert.Equal(player, (long)Assert.Single(players!)!.AsObject()["playerId"]!);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Inspect_command_prints_stored_data_without_a_running_server()
    {
        long player;
        using var directory = new TempFolder();
        // Disposing a ServerContext also disposes its folder. The SharedDirectory wrapper keeps
        // the files in place after this block, and the outer TempFolder remains the one that
        // removes them at the end of the test.
        await using (var server = await ServerContext.StartAsync(directory: new SharedDirectory(directory)))
        {
            player = await server.InitializeAsync();
            await server.PostAsync("/updatePlayerProgress", ServerContext.Form(CredentialTests.ValidFields("/updatePlayerProgress", player)));
        }

        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = InspectCommand.Run(["--data-dir", directory.Path, "progress", player.ToString()], output, error);
        var unknown = InspectCommand.Run(["--data-dir", directory.Path, "everything"], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        var record = Assert.Single(JsonNode.Parse(output.ToString())!.AsArray())!;
        Assert.Equal("L001", (string)record["stepName"]!);
        // The word "everything" is not something the command can show, so it ends with code 2,
        // while the successful call above gives 0.
        Assert.Equal(2, unknown);
    }
}
