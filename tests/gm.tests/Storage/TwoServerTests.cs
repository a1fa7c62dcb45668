/*
 * Starts two server contexts on one newly created PostgreSQL database, then initializes devices
 * and posts progress through them. Writes made through the second server are read back through the
 * first one's data object. The inspect command finally reads the same database by its connection
 * string, so the result has to come from the shared database and not from the memory of one
 * server.
 */
using Lustrava.GmServer.Admin;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>Two servers on one PostgreSQL database answer as one.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoServerTests(PostgresCluster cluster)
{
    [PostgresFact]
    public async Task A_device_keeps_its_player_id_whichever_server_it_reaches()
    {
        var database = cluster.CreateDatabase();
        await using var first = await ServerContext.StartAsync(o => o.PostgresConnectionString = database);
        await using var second = await ServerContext.StartAsync(o => o.PostgresConnectionString = database);

        var one = await first.InitializeAsync("device-x");
        var again = await second.InitializeAsync("device-x");
        var other = await second.InitializeAsync("device-y");
        // The id was handed out by the first server, yet the second must accept it and the first
        // must see the step.
        var progress = await second.PostAsync(
            "/updatePlayerProgress", ("playerId", one.ToString()), ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":9,"status":1}]"""));

        Assert.Equal(one, again);
        Assert.NotEqual(one, other);
        Assert.Equal(0, progress.Code);
        // The device was initialized once through each server, so the shared count is 2.
        Assert.Equal(2, first.Host.Data.GetPlayerByDevice("device-x")!.InitializeCount);
        Assert.Equal("L001", Assert.Single(first.Host.Data.GetProgress(one)).StepName);

        using var output = new StringWriter();
        var code = InspectCommand.Run(["--postgres", database, "players"], output, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Contains("\"deviceId\": \"device-y\"", output.ToString(), StringComparison.Ordinal);
    }
}
