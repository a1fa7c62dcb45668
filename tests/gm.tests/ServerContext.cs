/*
 * Gives a test a started GmServerHost together with a fake clock, a data folder and an HTTP client
 * that accepts the host's certificate. StartAsync is the way in, as the constructor is private and
 * needs a host that is already running. PostAsync and InitializeAsync then send tracker forms and
 * return the parsed reply or player id. Disposing the context takes down client, host and folder
 * in that order.
 */
using System.Text.Json.Nodes;
using Lustrava.GmServer.Hosting;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Gm.Tests;

/// <summary>A running in-process server in its own folder with a client that trusts its root.</summary>
public sealed class ServerContext : IAsyncDisposable
{
    public const int GameId = 77;
    public const string SecretKey = "test-secret-Zq8";
    public const string AdminToken = "test-admin-token";

    private readonly TempFolder _directory;

    private ServerContext(TempFolder directory, GmServerHost host, FakeTimeProvider time, TimeSpan clientTimeout)
    {
        _directory = directory;
        Host = host;
        Time = time;
        Client = TrustingClient.Create(host.RootCertificate, clientTimeout);
    }

    public GmServerHost Host { get; }

    /// <summary>
    /// The server's clock starts at a fixed moment and moves only when a test advances it, so
    /// delays on it do not pass by themselves.
    /// </summary>
    public FakeTimeProvider Time { get; }

    public HttpClient Client { get; }

    public string DataDirectory => _directory.Path;

    public static async Task<ServerContext> StartAsync(
        Action<GmServerOptions>? configure = null, TimeSpan? clientTimeout = null, TempFolder? directory = null)
    {
        // A folder passed in is disposed with this context as well. To let two servers share one,
        // pass a SharedDirectory, which leaves deletion to its owner.
        directory ??= new TempFolder();
        var time = new FakeTimeProvider(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero));
        var options = new GmServerOptions
        {
            GameId = GameId,
            SecretKey = SecretKey,
            DataDirectory = directory.Path,
            AdminToken = AdminToken,
            TimeProvider = time,
        };
        // Runs last so that a test can override any default above, for example by setting
        // AdminToken to null.
        configure?.Invoke(options);
        var host = await GmServerHost.StartAsync(options);
        // Generous: a loaded machine may take seconds for a handshake and an answer.
        return new ServerContext(directory, host, time, clientTimeout ?? TimeSpan.FromSeconds(60));
    }

    /// <summary>The three common fields followed by <paramref name="fields"/>.</summary>
    public static List<KeyValuePair<string, string>> Form(
        IEnumerable<(string Name, string Value)> fields, int gameId = GameId, string secretKey = SecretKey)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"),
            new("secretKey", secretKey),
            new("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        form.AddRange(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        return form;
    }

    public static (string, string)[] InitializeFields(string deviceId) =>
    [
        ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "2"), ("lang", "English"),
        ("deviceModel", "Test PC"), ("deviceOs", "Linux 6"), ("clientVersion", "1.4"),
        ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ];

    public async Task<Reply> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> form, CancellationToken cancel = default)
    {
        using var content = new FormUrlEncodedContent(form);
        using var response = await Client.PostAsync(Host.TrackerUrl + path, content, cancel);
        return await Reply.ReadAsync(response);
    }

    /// <summary>
    /// Adds the common fields itself. A form that is already complete, or spoiled on purpose,
    /// belongs in the other overload, which sends it unchanged.
    /// </summary>
    public Task<Reply> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(path, Form(fields));

    /// <summary>Initializes a device and returns its player id.</summary>
    public async Task<long> InitializeAsync(string deviceId = "device-1", CancellationToken cancel = default)
    {
        var reply = await PostAsync("/initialize", Form(InitializeFields(deviceId)), cancel);
        // A refused request fails the test here. A code of 0 also proves that the body was a JSON
        // object, so Json is not null on the next line.
        Assert.Equal(0, reply.Code);
        return (long)reply.Json!["playerId"]!;
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last because the host works in it until it has stopped.
        Client.Dispose();
        await Host.DisposeAsync();
        _directory.Dispose();
    }
}
