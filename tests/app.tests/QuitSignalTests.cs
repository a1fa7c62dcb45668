namespace Lustrava.App.Tests;

/// <summary>The quit signals reach the app whatever the test runner was started with.</summary>
public sealed class QuitSignalTests
{
    [Theory]
    [InlineData(AppRun.SigInt)]
    [InlineData(AppRun.SigHup)]
    public async Task A_quit_signal_the_runner_ignores_still_reaches_the_app_which_exits_0(int signal)
    {
        using var dir = new TempFolder();
        // As a runner started in the background of a script, or under nohup, hands its ignored signals down.
        await using var app = AppRun.Start(["--headless", "--autoplay", "--data-dir", dir.Path, "--offline"],
            wrapper: ["/usr/bin/env", "--ignore-signal=INT,HUP"]);
        Assert.True(await app.WaitForLevelsAsync(1, AppRun.DefaultLimit), "the app completed no level; stderr: " + app.Errors);
        app.Signal(signal);
        var code = await app.WaitForExitAsync(AppRun.DefaultLimit);
        Assert.True(code == 0, $"exit code {code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none: the app did not quit"}; stderr: {app.Errors}");
    }
}
