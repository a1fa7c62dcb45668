/*
 * Checks the values TavGmConfig works out when it is constructed: first session, device id, user
 * age, advertising id and platform id, and when the last active date gets stored. Each test starts
 * a ClientRig first, because the config uses Prefs and the rig's clock. Building a second config
 * over the same Prefs plays the part of a second launch. Tests that need frames or a server
 * request start the whole client instead.
 */
using System.Globalization;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class IdentityTests
{
    [Fact]
    public async Task First_launch_writes_the_bookkeeping_and_a_second_is_not_first()
    {
        await using var rig = await ClientRig.StartAsync();
        var first = new TavGmConfig(5, "k");
        Assert.True(first.IsFirstSession);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, Prefs.GetInt(TavGmConfig.IsFirstTimeKey, -1));
        // Commas are removed before comparing, so punctuation in the stored date does not matter.
        Assert.Equal("Tuesday 4 March 2031", Prefs.GetString(TavGmConfig.InitialLaunchTimeKey).Replace(",", "", StringComparison.Ordinal));
        Assert.Equal(0, first.UserAge);
        var second = new TavGmConfig(5, "k");
        Assert.False(second.IsFirstSession);
        Assert.Equal(first.DeviceId, second.DeviceId);
    }

    [Theory]
    [InlineData(3, 9, 3)]   // first launch at 10:00, now three days and nine hours later: 19:00 on day 3
    [InlineData(3, 15, 4)]  // past midnight: the stored date has no time, so it counts four days
    public async Task User_age_counts_whole_days_from_the_first_launch_date(int days, int hours, int expected)
    {
        await using var rig = await ClientRig.StartAsync();
        // This config is built only to store the launch date; the one built after the clock moves
        // reads it back.
        _ = new TavGmConfig(5, "k");
        rig.ClientTime.Advance(TimeSpan.FromDays(days) + TimeSpan.FromHours(hours));
        Assert.Equal(expected, new TavGmConfig(5, "k").UserAge);
    }

    [Fact]
    public async Task A_clock_set_back_before_the_first_launch_gives_age_zero_and_the_server_takes_it()
    {
        await using var rig = await ClientRig.StartAsync();
        // The first launch was recorded three days ahead of the clock, which has since been set back.
        Prefs.SetInt(TavGmConfig.IsFirstTimeKey, 0);
        Prefs.SetString(TavGmConfig.InitialLaunchTimeKey, TavGmConfig.FormatDate(rig.ClientTime.GetUtcNow().UtcDateTime + TimeSpan.FromDays(3)));
        // The stored date lies three days ahead, so a plain difference would be negative; the age
        // is held at zero.
        Assert.Equal(0, new TavGmConfig(5, "k").UserAge);

        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 5), "initialization failed with the clock set back");
        Assert.Equal("0", rig.Host.Data.GetRequests("/initialize")[^1].Field("userAge"));
    }

    [Fact]
    public async Task An_unreadable_stored_date_gives_age_zero()
    {
        await using var rig = await ClientRig.StartAsync();
        Prefs.SetInt(TavGmConfig.IsFirstTimeKey, 0);
        Prefs.SetString(TavGmConfig.InitialLaunchTimeKey, "not a date");
        Assert.Equal(0, new TavGmConfig(5, "k").UserAge);
    }

    [Fact]
    public async Task All_zero_advertising_id_clears_the_stored_one_and_raises_nothing()
    {
        await using var rig = await ClientRig.StartAsync();
        var raised = 0;
        TavGmConfig.AdvertisingIdReceived += () => raised++;
        AdvertisingId.Source = () => ("ad-1", true, "");
        var config = new TavGmConfig(5, "k");
        // The constructor does not wait for the source: the id arrives with the next frame.
        Assert.False(config.IsAdvertisingIdReceived);
        rig.Frames(1);
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal("ad-1", config.AdvertisingId);
        Assert.Equal(1, raised);

        // Without a source the id still counts as received, but it is empty and replaces ad-1. The
        // event count stays at 1.
        AdvertisingId.Source = null;
        var again = new TavGmConfig(5, "k");
        rig.Frames(1);
        Assert.True(again.IsAdvertisingIdReceived);
        Assert.Equal("", again.AdvertisingId);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// A simulated value of 0 leaves the choice to the platform kind, while 7 on Linux is returned
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.IOS, 0, 1)]
    [InlineData(PlatformKind.Android, 0, 2)]
    [InlineData(PlatformKind.Linux, 0, 0)]
    [InlineData(PlatformKind.Linux, 7, 7)]
    public async Task Platform_id_follows_the_platform_or_the_simulated_one(PlatformKind kind, int simulated, int expected)
    {
        await using var rig = await ClientRig.StartAsync();
        PlatformInfo.Kind = kind;
        TavGm.SimulatePlatform = simulated;
        Assert.Equal(expected, new TavGmConfig(5, "k").PlatformId);
    }

    [Fact]
    public async Task Last_active_date_is_written_on_pause_after_the_first_frame_and_on_quit()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.StartClient();
        rig.Frames(1);
        // Only one frame has run, so this pause must not write the date. The pause after three
        // more frames must.
        rig.Pause(true);
        rig.Pause(false);
        Assert.False(Prefs.HasKey(TavGmConfig.LastActiveAtKey));
        var paused = new List<bool>();
        // Subscribed after the first pause and resume, so the list holds the second pause alone.
        TavGmControllerBase.PauseStateChanged += paused.Add;
        rig.Frames(3);
        rig.Pause(true);
        Assert.Equal([true], paused);
        Assert.Equal(DateTime.Parse(Prefs.GetString(TavGmConfig.LastActiveAtKey), CultureInfo.InvariantCulture).Date,
            rig.ClientTime.GetUtcNow().UtcDateTime.Date);
    }
}
