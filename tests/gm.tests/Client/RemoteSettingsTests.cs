/*
 * Checks where the client's remote settings come from and what the getters and the Remote
 * variables return for them. A set comes either from the "settings" entry in Prefs, read at
 * launch, or from the server's answer to /initialize. Each test starts a ClientRig, writes any
 * stored set and chooses the network state or fault, and then calls StartClient, since the client
 * must find these in place at launch. The tests next run frames until a status or flag is reached
 * and read the static TavGm.RemoteSettings, so the rig of one test has to be disposed before
 * another uses that state.
 */
using System.Text.Json.Nodes;
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Faults;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class RemoteSettingsTests
{
    /// <summary>
    /// One key for each kind of value the getters must cope with: a number as text, text that is no
    /// number, a true boolean, a fraction, a mixed array, an array without a number, an object and
    /// a bare integer.
    /// </summary>
    private const string StoredSet = """{"a":"12","x":"x","t":true,"y":"yes","f":2.5,"arr":[1,"2.5","z"],"bad":["z"],"obj":{"k":1},"n":5}""";

    /// <summary>A client started offline on a stored set.</summary>
    private static async Task<ClientRig> OfflineOnStoredSetAsync()
    {
        var rig = await ClientRig.StartAsync();
        // The stored set and the offline switch have to precede StartClient, because the launch
        // itself decides which set is received.
        Prefs.SetString("settings", StoredSet);
        rig.Online = false;
        rig.StartClient();
        // The controller reports itself initialized without a network too. The bound of 2 s turns
        // a client that hangs offline into a failed assertion.
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        return rig;
    }

    [Fact]
    public async Task Getters_read_the_text_form_of_each_value()
    {
        await using var rig = await OfflineOnStoredSetAsync();
        var s = TavGm.RemoteSettings;
        Assert.True(s.IsRemoteSettingsReceived);
        Assert.Equal(12, s.GetInt("a", 5));
        // The default covers a missing key, not a bad value: "x" is present but is no number, so
        // the result is 0 and not 5.
        Assert.Equal(0, s.GetInt("x", 5));
        Assert.Equal(5, s.GetInt("missing", 5));
        Assert.True(s.GetBool("t", false));
        // "yes" is not read as true, and the default of true does not replace it, as the key
        // exists.
        Assert.False(s.GetBool("y", true));
        Assert.Equal(2.5f, s.GetFloat("f", 0));
        Assert.Equal("12", s.GetString("a", "d"));
        Assert.Equal("d", s.GetString("missing", "d"));
        // Elements are converted one by one: 1 and the text "2.5" are kept and "z" is dropped,
        // without the default being mixed in.
        Assert.Equal([1f, 2.5f], s.GetArray("arr", new List<float> { 9 }));
        // When no element converts, the whole default list is returned. The bare number under "n"
        // also gives the default, but with the log line about a non-list.
        Assert.Equal([9f], s.GetArray("bad", new List<float> { 9 }));
        Assert.Equal([9f], s.GetArray("n", new List<float> { 9 }));
        Assert.Contains(rig.Lines, l => l.EndsWith("Incoming object is NOT list!!!!", StringComparison.Ordinal));
        // Integers inside an object come back as long, so comparing with an int 1 would fail here.
        Assert.Equal(1L, s.GetObject("obj", new Dictionary<string, object?>())["k"]);
        var fallback = new Dictionary<string, object?> { ["d"] = 1 };
        var copy = s.GetObject("a", fallback);
        // "a" holds no object, so the default's content comes back in a new dictionary. A caller
        // can change the result without altering its own default.
        Assert.NotSame(fallback, copy);
        Assert.Equal(fallback, copy);
        Assert.True(s.HasKey("n"));
        Assert.False(s.HasKey("missing"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public async Task Getters_read_numbers_the_same_under_every_culture(string culture)
    {
        await using var rig = await OfflineOnStoredSetAsync();
        var s = TavGm.RemoteSettings;
        // The scope opens after the launch, so what runs under the culture is the getters. A
        // getter that parsed by German rules would take the point for a group separator and turn
        // 2.5 into 25.
        using var scope = new CultureScope(culture);
        Assert.Equal(2.5f, s.GetFloat("f", 0));
        Assert.Equal(12, s.GetInt("a", 5));
        Assert.Equal("2.5", s.GetString("f", "d"));
        Assert.Equal([1f, 2.5f], s.GetArray("arr", new List<float> { 9 }));
    }

    [Fact]
    public async Task Offline_launch_with_a_stored_set_is_initialized_one_fixed_step_after_waiting()
    {
        await using var rig = await ClientRig.StartAsync();
        Prefs.SetString("settings", StoredSet);
        rig.Online = false;
        rig.StartClient();
        // The listeners are added after StartClient but before the first frame, early enough to
        // record the events in their order.
        var events = new List<string>();
        TavGm.StatusChanged += s => events.Add(s.ToString());
        TavGm.RemoteSettings.Initialized += ok => events.Add("initialized " + ok);
        TavGm.RemoteSettings.RemoteSettingsReceived += ok => events.Add("received " + ok);
        rig.Frames(1);
        // The provider exists from the controller's creation (its remote switch listens to it), so it
        // hears the status first and its stored set is received before later listeners hear the status.
        Assert.Equal(["received True", "WaitingToConnectInternet"], events);
        // After one frame the set is received but the controller is not yet initialized. The next
        // check allows 0.1 s for that last step.
        Assert.False(TavGmControllerBase.IsInitialized);
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 0.1));
        Assert.Equal(["received True", "WaitingToConnectInternet", "initialized True"], events);
    }

    [Fact]
    public async Task Getters_before_any_set_log_and_return_defaults()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.Online = false;
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        // Nothing was stored and nothing came from the network, yet the client finishes its start.
        // Getters then fall back to the defaults and log the reason.
        Assert.False(TavGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(5, TavGm.RemoteSettings.GetInt("a", 5));
        Assert.False(TavGm.RemoteSettings.HasKey("a"));
        Assert.Contains(rig.Lines, l => l.EndsWith("QuorRemoteSettings did NOT received!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_variable_made_before_the_set_takes_the_server_value_on_each_receipt()
    {
        await using var rig = await ClientRig.StartAsync(o => o.RemoteSettings["idfaAuthorizationInterval"] = 7);
        Prefs.SetString("settings", """{"idfaAuthorizationInterval":4}""");
        // Only the first /initialize fails. That gives the stored value 4 time to show before the
        // retry brings the server's 7.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/initialize", Count: 1));
        rig.StartClient();
        // Both variables are made before any frame has run, so they still hold their defaults when
        // first read.
        using var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        using var missing = new RemoteString("notThere", "dflt");
        var updates = 0;
        interval.ValueUpdated += () => updates++;
        Assert.Equal(3, (int)interval);

        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 2));
        Assert.Equal(4, (int)interval);
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 12));
        Assert.Equal(7, (int)interval);
        // One update for the stored 4 and one for the server's 7. The starting default of 3 raises
        // no event.
        Assert.Equal(2, updates);
        Assert.Equal("7", (string)interval);
        // Receipts change the current value, while Default keeps the 3 given at construction.
        Assert.Equal(3, interval.Default);
        Assert.Equal("dflt", (string)missing);
        Assert.False(missing.IsUpdated);
        Assert.Contains(rig.Lines, l => l.EndsWith("Key: 'notThere' does not exist in QuorRemoteSettings.", StringComparison.Ordinal));

        // Stored exactly as received, for the next launch without a network.
        var stored = Prefs.GetString("settings");
        Assert.Equal(7, (int)JsonNode.Parse(stored)!["idfaAuthorizationInterval"]!);
        // Made after the set was received, so it takes the server's value in its constructor: true
        // despite the default of false, with no frame run in between.
        using var late = new RemoteBool("idfaAuthorizationEnabled", false);
        Assert.True(late);
        Assert.True(late.IsUpdated);
    }

    [Fact]
    public async Task An_answer_without_settings_counts_as_an_empty_set_and_the_game_starts()
    {
        await using var rig = await ClientRig.StartAsync();
        using var ca = new TestCertificates();
        await using var bare = new RawHttpsServer(ca.Server())
        {
            Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"}",
        };
        // A stored set with known keys is put in place, so that the test can tell an empty set
        // from a fallback to the stored one.
        Prefs.SetString("settings", StoredSet);
        var rootFile = Path.Combine(Path.GetDirectoryName(rig.StoreFile)!, "bare-root.pem");
        File.WriteAllText(rootFile, ca.Root.ExportCertificatePem());
        // The bare server's certificate comes from a root made for this test. The client has to
        // accept that root before it starts, or the HTTPS request would fail.
        Assert.True(Lustrava.Engine.Net.ServerCertificateValidation.TrustExtraRoot(rootFile, out _));
        rig.StartClient(rig.Settings(bare.Url("/tracker")), trustServer: false);

        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        Assert.Equal(5, TavGm.PlayerId);
        Assert.True(TavGm.RemoteSettings.IsRemoteSettingsReceived);
        // In memory the empty set has replaced the stored one, so "a" is gone, while the text in
        // Prefs stays as it was for a later launch.
        Assert.False(TavGm.RemoteSettings.HasKey("a"));
        Assert.Equal(StoredSet, Prefs.GetString("settings"));
        Assert.Equal("POST /tracker/initialize HTTP/1.1", Assert.Single(bare.Requests).RequestLine);
    }
}
