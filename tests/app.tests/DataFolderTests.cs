/*
 * Checks how the app reacts when something it needs on disk is unusable: the data folder, the log
 * file, the store or the frame file. Each test breaks one path inside its own TempFolder, runs the
 * app through AppRun and reads the exit code, stderr and level lines. A refused start is expected
 * to give exit code 2, a message naming the cause and no level line, while a bad log file only
 * brings a warning. The test for a folder in use keeps a first run alive beside the second.
 */
namespace Lustrava.App.Tests;

/// <summary>A data folder that cannot be used, or is used by another run, is named in a message, never a stack trace.</summary>
public sealed class DataFolderTests
{
    private static string[] Headless(string dataDir, int levels = 1) =>
        ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--offline"];

    [Theory]
    [InlineData("file")]
    [InlineData("uncreatable")]
    public async Task A_data_folder_that_cannot_be_used_is_named_and_the_app_exits_2(string kind)
    {
        using var dir = new TempFolder();
        // For "file" the path lies in a writable place, and the write below puts a plain file
        // there so that no folder can take its name.
        var dataDir = kind switch
        {
            "file" => Path.Combine(dir.Path, "data"),
            // Not even the superuser can make a folder here.
            _ => "/proc/self/lustrava-data",
        };
        if (kind == "file") await File.WriteAllTextAsync(dataDir, "not a folder");
        var run = await AppRun.RunAsync(Headless(dataDir));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the data folder " + dataDir, run.StdErr, StringComparison.Ordinal);
        // Lines of a .NET stack trace start with "   at ", so this catches an exception printed
        // raw.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
        Assert.Empty(run.LevelLines);
    }

    [Fact]
    public async Task A_log_file_that_cannot_be_opened_is_a_warning_and_the_game_plays_on()
    {
        using var dir = new TempFolder();
        var log = Path.Combine(dir.Path, "lustrava.log");
        // A folder sitting at the log's path makes opening it as a file fail, while the data
        // folder around it stays usable.
        Directory.CreateDirectory(log);
        var run = await AppRun.RunAsync(Headless(dir.Path));
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.LevelLines);
        Assert.Contains("warning: the log file " + log, run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_start_on_a_folder_in_use_says_so_and_exits_2_leaving_the_first_run_alone()
    {
        using var dir = new TempFolder();
        // No level count is passed here: the first run must still be going when the second has
        // ended, as the HasExited check below requires.
        var first = AppRun.Start(["--headless", "--autoplay", "--data-dir", dir.Path, "--offline"]);
        try
        {
            // Once a level is done the first run surely holds the folder.
            Assert.True(await first.WaitForLevelsAsync(1, AppRun.DefaultLimit), "the first run completed no level; stderr: " + first.Errors);

            var second = await AppRun.RunAsync(Headless(dir.Path));
            Assert.Equal(2, second.ExitCode);
            Assert.Contains($"the data folder {dir.Path} is in use by another lustrava process", second.StdErr, StringComparison.Ordinal);
            Assert.Empty(second.LevelLines);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Runs even when an assertion above failed, and must come before the third start,
            // which needs the same folder free.
            await first.DisposeAsync();
        }

        // The lock went with the killed process.
        var third = await AppRun.RunAsync(Headless(dir.Path));
        Assert.True(third.ExitCode == 0, third.StdErr);
    }

    [Fact]
    public async Task A_root_certificate_without_a_server_to_use_it_for_is_refused_with_a_message()
    {
        using var dir = new TempFolder();
        // The file root.pem is not created. The message expected below is about the missing
        // --gm-url, so the refusal has to come from the combination of options.
        var run = await AppRun.RunAsync(["--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path, "--gm-root-cert", Path.Combine(dir.Path, "root.pem")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--gm-root-cert is for a server given with --gm-url", run.StdErr, StringComparison.Ordinal);
        Assert.Empty(run.LevelLines);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link to nowhere")]
    public async Task A_store_that_cannot_be_written_is_named_with_the_reason_and_the_app_exits_2_before_playing(string kind)
    {
        using var dir = new TempFolder();
        var store = Path.Combine(dir.Path, "store.db");
        // Both kinds leave the data folder itself fine and spoil only store.db: a folder stands at
        // its path, or a link points to a target that cannot be created.
        if (kind == "folder") Directory.CreateDirectory(store);
        // Not even the superuser can make a file here.
        else File.CreateSymbolicLink(store, "/proc/self/lustrava/store.db");
        var run = await AppRun.RunAsync(Headless(dir.Path));
        Assert.Equal(2, run.ExitCode);
        // The text stops at the opening bracket because the reason after it differs between the
        // two kinds.
        Assert.Contains($"the store {store} cannot be written (", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
        Assert.Empty(run.LevelLines);
    }

    /// <summary>
    /// Three bad paths, each tried twice: false hands the path over with --frame-csv, true through
    /// the LUSTRAVA_FRAME_CSV variable.
    /// </summary>
    public static TheoryData<string, bool> FrameFiles => new()
    {
        { "under a file", false }, { "a folder", false }, { "nowhere", false },
        { "under a file", true }, { "a folder", true }, { "nowhere", true },
    };

    [Theory]
    [MemberData(nameof(FrameFiles))]
    public async Task A_frame_file_that_cannot_be_written_is_named_and_the_app_exits_2(string kind, bool fromVariable)
    {
        using var dir = new TempFolder();
        // "under a file" uses a plain file as the parent folder, and "a folder" names an existing
        // folder as the file.
        var csv = kind switch
        {
            "under a file" => Path.Combine(dir.Path, "plain", "frames.csv"),
            "a folder" => Path.Combine(dir.Path, "frames"),
            _ => "/proc/self/lustrava/frames.csv",
        };
        if (kind == "under a file") await File.WriteAllTextAsync(Path.Combine(dir.Path, "plain"), "a file");
        if (kind == "a folder") Directory.CreateDirectory(csv);
        // The data folder is a separate, usable path, so exit code 2 can be put down to the frame
        // file alone.
        var data = Path.Combine(dir.Path, "data");
        var run = fromVariable
            ? await AppRun.RunAsync(Headless(data), new Dictionary<string, string> { ["LUSTRAVA_FRAME_CSV"] = csv })
            : await AppRun.RunAsync([.. Headless(data), "--frame-csv", csv]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"the frame file {csv} cannot be written (", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
        Assert.Empty(run.LevelLines);
    }
}
