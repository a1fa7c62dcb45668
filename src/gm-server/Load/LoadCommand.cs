/*
 * Turns the command line of a load run into LoadOptions, starts the run and maps its outcome to an
 * exit code. RunAsync parses and validates first, then hands the options to LoadRun and prints the
 * report it returns. Parse and Int signal bad input with ArgumentException, which RunAsync turns
 * into a message and exit code 2; a run that finishes without passing gives 1.
 */
using System.Globalization;

namespace Lustrava.GmServer.Load;

/// <summary>
/// "load --url URL [--url URL...] --root-cert PEM... --game-id N [--clients N] [--seconds S]
/// [--interval-ms MS] [--init-every ROUNDS] [--drain-seconds S] [--verify-postgres CONNECTION | --verify-data-dir DIR]":
/// runs simulated clients against running servers and prints the figures. The secret key comes
/// from GmServer__SecretKey (or --secret-key). Exit 0 when everything was answered and stored once.
/// </summary>
public static class LoadCommand
{
    public const string Name = "load";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        LoadOptions options;
        try
        {
            options = Parse(args);
            options.Validate();
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync("load: " + e.Message);
            return 2;
        }

        // Outside the try block, so an exception from the run itself reaches the caller instead of
        // being reported as a bad argument.
        var report = await LoadRun.RunAsync(options);
        report.Print(output);
        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// Arguments are read in pairs of name and value. A repeated --url or --root-cert adds to its
    /// list, while for the other options the last value wins, and --secret-key replaces the one
    /// from the environment.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions { SecretKey = Environment.GetEnvironmentVariable("GmServer__SecretKey") ?? "" };
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.");
            // Steps onto the value, so from here args[i - 1] is the option name and the loop's own
            // i++ moves to the next pair.
            i++;
            switch (args[i - 1])
            {
                // LoadClient appends the request path to this text by plain concatenation, hence
                // the trimmed slash.
                case "--url": options.Urls.Add(value.TrimEnd('/')); break;
                case "--root-cert": options.RootCertificates.Add(value); break;
                case "--game-id": options.GameId = Int(args[i - 1], value); break;
                case "--secret-key": options.SecretKey = value; break;
                case "--clients": options.Clients = Int(args[i - 1], value); break;
                case "--seconds": options.Duration = TimeSpan.FromSeconds(Int(args[i - 1], value)); break;
                case "--interval-ms": options.Interval = TimeSpan.FromMilliseconds(Int(args[i - 1], value)); break;
                case "--init-every": options.ReinitializeEvery = Int(args[i - 1], value); break;
                case "--drain-seconds": options.Drain = TimeSpan.FromSeconds(Int(args[i - 1], value)); break;
                case "--verify-postgres": options.VerifyPostgres = value; break;
                case "--verify-data-dir": options.VerifyDataDirectory = value; break;
                default: throw new ArgumentException($"Unknown option {args[i - 1]}.");
            }
        }

        return options;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5", "1,000" and " 5" are refused, as is
    /// 3000000000, which overflows an int.
    /// </summary>
    private static int Int(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"{name} must be a whole number.");
}
