/*
 * Checks what the initialize endpoint answers and what it stores about the player. A device id
 * identifies a player: the first call creates one, and later calls with the same id return it and
 * raise its count. Tests read the reply's JSON for the client's view and server.Host.Data for the
 * stored one.
 */
using System.Text.Json.Nodes;

namespace Lustrava.Gm.Tests;

public sealed class InitializeTests
{
    [Fact]
    public async Task Answer_carries_player_group_settings_and_server_time()
    {
        await using var server = await ServerContext.StartAsync(o => o.QualitySetting = 7);

        var reply = await server.PostAsync("/initialize", ServerContext.InitializeFields("device-a"));

        Assert.Equal(200, reply.Status);
        Assert.Equal(0, reply.Code);
        var json = reply.Json!;
        // The id must travel as a JSON number; a quoted one would fail here.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, json["playerId"]!.GetValueKind());
        Assert.True((long)json["playerId"]! > 0);
        Assert.Equal(1, (int)json["abTestId"]!);
        Assert.InRange((int)json["abTestGroup"]!, 1, 2);
        // Exact equality works because the server takes its time from the same clock the test
        // reads. The value is in whole seconds.
        Assert.Equal(server.Time.GetUtcNow().ToUnixTimeSeconds(), (long)json["serverTime"]!);
        Assert.Equal(7, (int)json["qualitySetting"]!);

        // Both sets travel as strings that hold JSON objects.
        var gameSettings = JsonNode.Parse((string)json["gameSettings"]!)!.AsObject();
        Assert.True((bool)gameSettings["trackProgress"]!);
        var settings = JsonNode.Parse((string)json["settings"]!)!.AsObject();
        Assert.Equal(3, (int)settings["idfaAuthorizationInterval"]!);
    }

    [Fact]
    public async Task Same_device_keeps_its_player_and_new_devices_take_turns_in_the_groups()
    {
        await using var server = await ServerContext.StartAsync();

        var first = await server.InitializeAsync("device-a");
        var again = await server.InitializeAsync("device-a");
        var second = await server.InitializeAsync("device-b");

        Assert.Equal(first, again);
        Assert.NotEqual(first, second);
        var a = server.Host.Data.GetPlayer(first)!;
        var b = server.Host.Data.GetPlayer(second)!;
        Assert.Equal(2, a.InitializeCount);
        // Groups are dealt in turn to new devices, so two in a row differ. The repeated call for
        // device-a in between must not use up a turn.
        Assert.NotEqual(a.AbTestGroup, b.AbTestGroup);
        Assert.Equal("Test PC", a.DeviceModel);
        Assert.Equal("1.4", a.ClientVersion);
    }

    [Fact]
    public async Task No_quality_setting_is_sent_unless_configured_and_advertiser_id_is_kept()
    {
        await using var server = await ServerContext.StartAsync();

        var reply = await server.PostAsync(
            "/initialize", ServerContext.Form([.. ServerContext.InitializeFields("device-a"), ("advertiserId", "ad-1")]));

        Assert.Equal(0, reply.Code);
        // Checks for the key itself, since a property sent as null would also read as null here.
        Assert.False(reply.Json!.ContainsKey("qualitySetting"));
        Assert.Equal("ad-1", server.Host.Data.GetPlayer((long)reply.Json["playerId"]!)!.AdvertiserId);
    }
}
