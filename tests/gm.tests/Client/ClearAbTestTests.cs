using Lustrava.Engine;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.Storage;
using Lustrava.Game.Screens.Debug;
using Lustrava.GmServer.Faults;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.Gm.Tests.Client;

/// <summary>The debug panel's A/B entries against the stand-in server.</summary>
public sealed class ClearAbTestTests
{
    /// <summary>
    /// The caller disposes the rig. The last frame matters: the rig saves the preferences when a
    /// frame ends.
    /// </summary>
    private static async Task<ClientRig> PlayedAsync()
    {
        var rig = await ClientRig.StartAsync();
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        SROptions.OnStartup();
        // What a few levels leave in the store.
        Prefs.SetInt("PlayerLevel", 5);
        Prefs.SetInt("CurrencyAmount", 420);
        rig.Frames(1);
        return rig;
    }

    [Fact]
    public async Task Clear_ab_test_sends_zero_and_zero_then_wipes_the_store_and_quits_so_the_next_start_is_a_first_launch()
    {
        await using var rig = await PlayedAsync();
        // Taken before the wipe, because the next start is given another id.
        var player = TavGm.PlayerId;
        DebugOptions.Find("ClearAbTest")!.Invoke();
        Assert.True(rig.RunUntil(() => Application.QuitRequested, 10));

        var stored = rig.Host.Data.GetPlayer(player)!;
        Assert.Equal((0, 0), (stored.AbTestId, stored.AbTestGroup));
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerAbTestAttributes"));
        rig.Frames(2);

        rig.Restart();
        Assert.False(Prefs.HasKey("PlayerLevel"));
        Assert.False(Prefs.HasKey("CurrencyAmount"));
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized));
        Assert.NotEqual(player, TavGm.PlayerId);
    }

    [Fact]
    public async Task A_refused_ab_test_update_keeps_the_store_and_the_app_running()
    {
        await using var rig = await PlayedAsync();
        // Fails one update only, so the second entry invoked below gets through.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/updatePlayerAbTestAttributes", Count: 1));
        DebugOptions.Find("ClearAbTest")!.Invoke();
        // Three seconds of frames leave time for the refusal to arrive and for a wrong quit to
        // show.
        rig.Seconds(3);
        Assert.False(Application.QuitRequested);
        Assert.Equal(5, Prefs.GetInt("PlayerLevel"));

        // Update sends the values the panel holds.
        SROptions.Current.AbTestId = 9;
        SROptions.Current.AbTestGroup = 2;
        DebugOptions.Find("UpdateAbTest")!.Invoke();
        Assert.True(rig.RunUntil(() => Application.QuitRequested, 10));
        var stored = rig.Host.Data.GetPlayer(TavGm.PlayerId)!;
        Assert.Equal((9, 2), (stored.AbTestId, stored.AbTestGroup));
    }
}
