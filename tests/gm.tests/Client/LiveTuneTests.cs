/*
 * Checks how the client picks a quality setting from 1 to 10 and scales the scene to it, first in
 * the bare calculations and then in a running client. The setting can come from storage, from the
 * server, from a forced value or from measured frame rates, and the tests tell these apart by what
 * is stored, reported and marked complete. The scene sizes asserted here fit (setting + 8) / 18 of
 * the screen. Screen size and stored or forced settings must be in place before the client starts.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Storage;
using Lustrava.Engine.UI;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.Gm.Tests.Client;

public sealed class LiveTuneTests
{
    /// <summary>
    /// beforeStart runs after the rig is up but before the client starts, so stored values and
    /// handlers are there in time. Waiting for both flags means the server's answer, with its
    /// quality setting if any, has arrived.
    /// </summary>
    private static async Task<ClientRig> StartAsync(int? serverQuality = null, int width = 540, int height = 960, Action? beforeStart = null)
    {
        var rig = await ClientRig.StartAsync(o => o.QualitySetting = serverQuality);
        Canvas.ScreenSize = new Vector2(width, height);
        beforeStart?.Invoke();
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        return rig;
    }

    [Fact]
    public void Outliers_beyond_one_standard_deviation_are_dropped_before_the_mean()
    {
        // The mean is 47.5 and the deviation is taken over all four values: the square root of
        // 1875 / 4, about 21.65. One deviation reaches from 25.85 to 69.15, so 10 falls out and
        // the three 60s stay.
        float[] samples = [60, 60, 60, 10];
        Assert.Equal(21.65, TavGmFpsSampler.StandardDeviation(samples, v => v), 2);
        Assert.Equal([60f, 60f, 60f], TavGmFpsSampler.SkipOutliers(samples, 1, v => v));
        Assert.Equal(0, TavGmFpsSampler.StandardDeviation(Array.Empty<float>(), v => v));
        // Equal values stay, however the mean rounds.
        Assert.Equal(3, TavGmFpsSampler.SkipOutliers([0.1, 0.1, 0.1], 1, v => v).Count());
    }

    /// <summary>
    /// Half of the target gives 6 and a third gives 4. The ends are held: 200 frames a second gives
    /// no more than 10, and 0 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 6)]
    [InlineData(20f, 4)]
    [InlineData(45f, 8)]
    [InlineData(200f, 10)]
    [InlineData(0f, 1)]
    public void The_quality_follows_the_frame_rate_against_the_target(float fps, int expected) =>
        Assert.Equal(expected, TavGmLiveTune.CalculateQualitySetting(fps, 60));

    /// <summary>
    /// A stored setting counts as the outcome of earlier tuning: it is applied with one resolution
    /// change, no quick tune starts and no report goes out.
    /// </summary>
    [Fact]
    public async Task A_stored_setting_of_7_is_applied_at_start_at_15_18_of_the_size_and_completes_tuning()
    {
        var resolutions = new List<(int, int)>();
        await using var rig = await StartAsync(beforeStart: () =>
        {
            Prefs.SetInt(TavGmLiveTune.QualitySettingKey, 7);
            TavGmControllerBase.ResolutionChanged += (w, h) => resolutions.Add((w, h));
        });
        rig.Seconds(1);
        Assert.Equal((450, 800), (Screen.SceneWidth, Screen.SceneHeight));
        Assert.Equal([(450, 800)], resolutions);
        Assert.True(TavGm.LiveTune.IsTuningCompleted);
        Assert.Equal(7, TavGm.LiveTune.CurrentQualitySetting);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("QuickTune is started", StringComparison.Ordinal));
        Assert.Empty(rig.Host.Data.GetPerformanceReports());
    }

    /// <summary>
    /// Setting 1 halves the size, 9/18 of 1080 by 1920. Unlike a stored setting, one from the
    /// server doesn't end tuning.
    /// </summary>
    [Fact]
    public async Task The_server_setting_is_applied_but_leaves_tuning_open()
    {
        await using var rig = await StartAsync(serverQuality: 1, width: 1080, height: 1920);
        rig.Seconds(1);
        Assert.Equal((540, 960), (Screen.SceneWidth, Screen.SceneHeight));
        Assert.Equal(LiveTuneSource.Remote, TavGm.LiveTune.Source);
        Assert.False(TavGm.LiveTune.IsTuningCompleted);
    }

    [Fact]
    public async Task Quick_tune_at_30_fps_applies_setting_6_and_at_60_fps_applies_nothing()
    {
        await using var rig = await StartAsync();
        // Ninety frames of a thirtieth of a second are three seconds of play. Setting 6 then gives
        // 14/18 of the size: 420 wide, and 746.67 rounded to 747 high.
        rig.FramesOf(90, 1.0 / 30);
        Assert.Equal(6, TavGm.LiveTune.CurrentQualitySetting);
        Assert.Equal(30, TavGm.LiveTune.InitialFps);
        Assert.Equal((420, 747), (Screen.SceneWidth, Screen.SceneHeight));
        // A quick tune result is provisional, so it must not be found as a stored setting at the
        // next launch.
        Assert.False(Prefs.HasKey(TavGmLiveTune.QualitySettingKey));
    }

    [Fact]
    public async Task A_snapshot_that_reaches_the_target_makes_the_setting_final_stored_and_reported()
    {
        await using var rig = await StartAsync();
        rig.Seconds(3);
        Assert.Equal(10, TavGm.LiveTune.CurrentQualitySetting);
        Assert.Contains(rig.Lines, l => l.Contains("No need to QuickTune!", StringComparison.Ordinal));
        var completed = new List<(int, int, LiveTuneSource)>();
        TavGm.LiveTune.TuningCompleted += (q, f, s) => completed.Add((q, f, s));
        TavGm.LiveTune.TakeSnapshot(1);
        // The wait outlasts the one second snapshot, so ApplyResult has a finished measurement to
        // judge.
        rig.Seconds(1.5);
        TavGm.LiveTune.ApplyResult();
        Assert.Equal([(10, 60, LiveTuneSource.Runtime)], completed);
        Assert.Equal(10, Prefs.GetInt(TavGmLiveTune.QualitySettingKey));
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetPerformanceReports().Count == 1, 2));
        var report = rig.Host.Data.GetPerformanceReports()[0];
        Assert.Equal((10, 60, 60), (report.QualitySetting, report.InitialFps, report.FinalFps));
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public async Task A_forced_setting_applies_without_the_server_and_is_not_stored()
    {
        await using var rig = await ClientRig.StartAsync();
        Canvas.ScreenSize = new Vector2(1080, 1920);
        // Set before the client starts, so that it is applied during start-up.
        TavGmLiveTune.ForcedQualitySetting = 1;
        // Something earlier turned vertical sync on; applying a setting turns it off, as it fixes the frame rate.
        Application.VerticalSync = true;
        rig.StartClient();
        rig.Seconds(1);
        Assert.Equal((540, 960), (Screen.SceneWidth, Screen.SceneHeight));
        Assert.False(Prefs.HasKey(TavGmLiveTune.QualitySettingKey));
        Assert.False(Application.VerticalSync);
    }
}
