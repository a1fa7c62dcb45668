/*
 * Checks the parsing of the server's command line inside the test process, without starting a
 * server. RunAsync gives ServerCommandLine a stub start handler that records whether it was called
 * and returns 7, and it captures both output streams. The tests can therefore tell a usage error,
 * a help request and a normal start apart by exit code, handler call and stream.
 */
using Lustrava.GmServer;

namespace Lustrava.Gm.Tests;

public sealed class ServerCommandLineTests
{
    /// <summary>
    /// The expected prefix names the command that refused the line: gm-server for the top level,
    /// otherwise the subcommand.
    /// </summary>
    [Theory]
    [InlineData("--bogus 1", "gm-server: Unrecognized command or argument '--bogus'.")]
    [InlineData("--data-dir", "gm-server: Required argument missing for option: '--data-dir'.")]
    [InlineData("inspect players", "inspect: --data-dir DIR or --postgres CONNECTION is needed")]
    [InlineData("inspect --data-dir d everything", "inspect: Argument 'everything' not recognized.")]
    [InlineData("seed --data-dir d --players 0", "seed: --players must be a whole number above 0")]
    [InlineData("seed --players 5", "seed: Option '--data-dir' is required.")]
    [InlineData("load --clients x", "load: Cannot parse argument 'x' for option '--clients'")]
    public async Task A_usage_error_starts_nothing_and_exits_2(string line, string expected)
    {
        var (exit, served, stdout, stderr) = await RunAsync(line);

        Assert.Equal((2, false, ""), (exit, served, stdout));
        Assert.StartsWith(expected, stderr, StringComparison.Ordinal);
        Assert.Contains("usage: lustrava-gm-server", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_mistyped_option_gets_a_suggestion()
    {
        var (_, _, _, stderr) = await RunAsync("--data-dri d");

        // The pattern wants the suggested option at the start of the line directly after the
        // question.
        Assert.Matches(@"Did you mean[^\n]*\n--data-dir", stderr);
    }

    [Theory]
    [InlineData("--help", "--watch-stdin <true|false>")]
    [InlineData("load --help", "--verify-data-dir <DIR>")]
    [InlineData("seed --help", "--progress <N>")]
    [InlineData("inspect --help", "<what>")]
    public async Task Help_goes_to_standard_output_and_starts_nothing(string line, string expected)
    {
        var (exit, served, stdout, stderr) = await RunAsync(line);

        Assert.Equal((0, false, ""), (exit, served, stderr));
        Assert.Contains(expected, stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_start_options_reach_a_normal_start()
    {
        var (exit, served, _, stderr) = await RunAsync("--data-dir d --port 0 --watch-stdin false --postgres Host=x");

        // The 7 comes from the stub, so it shows both that the handler ran and that its result
        // becomes the exit code. The option values themselves are not examined.
        Assert.Equal((7, true, ""), (exit, served, stderr));
    }

    private static async Task<(int Exit, bool Served, string StdOut, string StdErr)> RunAsync(string line)
    {
        var served = false;
        // The handler ignores its arguments, so values such as Host=x are parsed but never used to
        // connect.
        var root = ServerCommandLine.Build((_, _) =>
        {
            served = true;
            return Task.FromResult(7);
        });
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Splitting at each space means there is no quoting: a test line cannot hold an argument
        // that contains a space.
        var exit = await ServerCommandLine.RunAsync(root, line.Split(' '), output, error);
        return (exit, served, output.ToString(), error.ToString());
    }
}
