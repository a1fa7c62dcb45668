/*
 * Checks the command line at two levels: AppOptions.Parse directly, which yields either options or
 * an error text, and AppCommandLine.Run through the Run helper, which also captures the exit code
 * and both output streams. The README tests find the repository root from the test binaries'
 * folder and compare the document with the option definitions, so adding or renaming an option
 * means changing its table row too.
 */
using System.Text.RegularExpressions;
using Lustrava.App;

namespace Lustrava.App.Tests;

public partial class AppCommandLineTests
{
    [Fact]
    public void Options_with_values_are_read_into_the_run()
    {
        // Covers the less regular forms: "150,20" splits into a start and a length,
        // --screenshot-frames takes a second number, and --tracking-permission without a value
        // means custom.
        var o = AppOptions.Parse(["--headless", "--autoplay", "--levels", "3", "--window", "720x1280", "--pause", "150,20",
            "--screenshot-frames", "4", "2", "--tracking-permission", "--max-fps", "0", "--quality", "10", "--show", "consent"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless && o.Autoplay);
        Assert.Equal(3, o.Levels);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal((150.0, 20.0), (o.PauseAt!.Value, o.PauseSeconds));
        Assert.Equal((4, 2), (o.ScreenshotFrames, o.ScreenshotEvery));
        Assert.Equal(AppOptions.TrackingCustom, o.TrackingPermission);
        Assert.Equal(0, o.MaxFps);
        Assert.Equal(10, o.Quality);
        Assert.Equal("consent", o.ShowScreen);
    }

    [Fact]
    public void Without_options_the_run_has_its_defaults()
    {
        var o = AppOptions.Parse([], out var error);
        Assert.Null(error);
        // FrameCsv is copied from the parsed result, so its default is left out of this
        // comparison.
        Assert.Equal(new AppOptions { FrameCsv = o!.FrameCsv }, o);
    }

    /// <summary>
    /// A missing value gets the same message as a bad one, and a following option is not taken as
    /// the value: "--data-dir --headless" still lacks its folder.
    /// </summary>
    [Theory]
    [InlineData("--levels 0", "--levels needs a whole number of at least 1")]
    [InlineData("--levels", "--levels needs a whole number of at least 1")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--gm-url http://example.org/tracker", "--gm-url needs an https URL")]
    [InlineData("--screenshot-frames 0", "--screenshot-frames needs a whole number of at least 1")]
    [InlineData("--screenshot-frames 2 x", "--screenshot-frames takes a whole number of frames between pictures of at least 1")]
    [InlineData("--quality 11", "--quality needs a whole number from 1 to 10")]
    [InlineData("--window 100x100", "--window needs a size like 540x960 (at least 180x320)")]
    [InlineData("--pause 5", "--pause needs AT,LENGTH in seconds, for example 150,20")]
    [InlineData("--tracking-permission always", "--tracking-permission takes custom or system")]
    [InlineData("--show menu", "--show takes one of: no-internet, loading, ads-not-ready, consent, update-required")]
    public void A_value_that_cannot_be_used_names_its_option(string line, string expected)
    {
        // Splitting at spaces turns "--screenshot-frames 2 x" into three arguments, so no value in
        // these cases can itself contain a space.
        Assert.Null(AppOptions.Parse(line.Split(' '), out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Help_goes_to_standard_output_with_exit_0_and_lists_every_option()
    {
        var (options, exit, stdout, stderr) = Run("--help");
        Assert.Null(options);
        Assert.Equal(0, exit);
        Assert.Equal("", stderr);
        // The expected entries come from the definition itself, so a new option is checked here
        // without editing the test.
        foreach (var option in new AppCommandLine().GameOptions)
            Assert.Contains(option.Name + (option.HelpName is { } v ? " <" + v + ">" : ""), stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected text is only a fragment of the output. Echoing "--headles" would not satisfy
    /// "--headless", which has one more letter.
    /// </summary>
    [Theory]
    [InlineData("--bogus 1", "'--bogus'")]
    [InlineData("--headles", "--headless")]
    [InlineData("--levels 0", "--levels needs a whole number of at least 1")]
    public void A_usage_error_goes_to_standard_error_with_exit_2(string line, string expected)
    {
        var (options, exit, stdout, stderr) = Run(line.Split(' '));
        Assert.Null(options);
        Assert.Equal(GameApp.ExitUsage, exit);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.EndsWith(AppCommandLine.UsageLine + Environment.NewLine, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mistyped_option_gets_a_suggestion()
    {
        var (_, _, _, stderr) = Run("--offlne");
        // The suggestion must begin the line right after the question; [^\n]* also absorbs a
        // carriage return before the line break.
        Assert.Matches(@"Did you mean[^\n]*\n--offline", stderr);
    }

    /// <summary>The README's options table names the same options with the same values as the definition, in either direction.</summary>
    [Fact]
    public void The_readme_table_and_the_definition_agree()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        // The table ends at the first blank line after its header. A missing heading, header or
        // blank line makes the slicing throw, which fails the test.
        section = section[..section.IndexOf("\n\n", section.IndexOf("| option |", StringComparison.Ordinal), StringComparison.Ordinal)];
        var documented = TableRow().Matches(section).Select(m => m.Groups[1].Value).ToList();
        var defined = new AppCommandLine().GameOptions.Select(AppCommandLine.Form).ToList();
        // Both sides are sorted, so the table may list options in its own order.
        Assert.Equal(defined.Order(StringComparer.Ordinal), documented.Order(StringComparer.Ordinal));
        // Two equal lists could still share a duplicate; this rules it out for both.
        Assert.Equal(documented.Count, documented.Distinct().Count());
    }

    [Fact]
    public void The_readme_and_the_help_say_the_same_of_the_root_certificate()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Single fails on a missing or repeated row. The prefix has no closing backtick because a
        // value name may follow the option.
        var row = readme.Split('\n').Single(l => l.StartsWith("| `--gm-root-cert", StringComparison.Ordinal));
        var help = new AppCommandLine().GameOptions.Single(o => o.Name == "--gm-root-cert").Description!;
        Assert.Contains("(PEM or DER)", row, StringComparison.Ordinal);
        Assert.Contains("(PEM or DER)", help, StringComparison.Ordinal);
    }

    private static (AppOptions? Options, int? Exit, string StdOut, string StdErr) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var options = new AppCommandLine().Run(args, stdout, stderr, out var exit);
        return (options, exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, and throws once no
    /// parent is left, so the tests must run inside the repository tree.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lustrava.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Lustrava.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Multiline lets ^ match at each row. Only a first cell that is entirely one backticked text
    /// counts: "| `--offline` |" yields "--offline", while the header row is skipped.
    /// </summary>
    [GeneratedRegex(@"^\| `([^`]+)` \|", RegexOptions.Multiline)]
    private static partial Regex TableRow();
}
