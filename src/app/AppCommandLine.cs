/*
 * Turns the process arguments into an AppOptions value, or into printed help or errors with an
 * exit code. Run parses through Root and hands the result to Bind, which reads each value with the
 * same option fields that the constructor put into Root. Values are checked while parsing: an
 * option's custom parser calls Fail, which records an error, and Bind then refuses the whole
 * parse. A new option therefore needs three things: a field, an entry in the constructor's list
 * and a read in Bind.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Lustrava.Game.Gameplay.Creative;
using Lustrava.Game.Screens.Service;

namespace Lustrava.App;

/// <summary>
/// The app's command line, defined once: each option's name, value, help text and check. The help
/// (<c>--help</c>), the usage errors and the README's options table all come from here.
/// </summary>
public sealed class AppCommandLine
{
    public const string FrameCsvVariable = "LUSTRAVA_FRAME_CSV";

    /// <summary>The line under every usage error, so a mistake always says how to get the whole list.</summary>
    public const string UsageLine = "usage: lustrava [options]   (lustrava --help lists them)";

    /// <summary>
    /// Each option field is both the definition shown in the help and the key that Bind passes to
    /// GetValue, so it must be the same instance that went into Root.
    /// </summary>
    private readonly Option<bool> _headless = Flag("--headless", "no window; the loop runs on a simulated 60 Hz clock as fast as it can");
    private readonly Option<bool> _autoplay = Flag("--autoplay", "a built-in player plays through the same pointer events a person makes");
    /// <summary>
    /// The pattern tests and unwraps in one go: "3" gives 3, while "0" and "abc" give null, which
    /// Value turns into the message.
    /// </summary>
    private readonly Option<int?> _levels = Value<int?>("--levels", "N", "quit through the normal quit path (statistics saved) after N completed levels, exit code 0",
        "--levels needs a whole number of at least 1", s => WholeNumber(s) is >= 1 and var n ? n : null);
    private readonly Option<string?> _dataDir = Value<string?>("--data-dir", "DIR", "where the key-value store (store.db) and the log (lustrava.log) live; default $XDG_DATA_HOME/lustrava (else ~/.local/share/lustrava)",
        "--data-dir needs a folder", FullPath);
    /// <summary>
    /// The only whole number here that may carry a sign, so it does not go through WholeNumber:
    /// "-5" is a valid seed.
    /// </summary>
    private readonly Option<int?> _seed = Value<int?>("--seed", "N", "seed the game's one source of chance (track contents, rewards, leaderboard, coin scatter)",
        "--seed needs a whole number", s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null);
    private readonly Option<string?> _screenshot = Value<string?>("--screenshot", "FILE", "with a window, save its picture as PNG when the app quits",
        "--screenshot needs a file name", FullPath);
    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine: "2.5" is read,
    /// "2,5" is refused. The test v &gt;= 0 also turns away NaN, which compares false with
    /// everything.
    /// </summary>
    private readonly Option<double?> _screenshotAfter = Value<double?>("--screenshot-after", "S", "take that picture S seconds after the start instead",
        "--screenshot-after needs a number of seconds", s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : null);
    /// <summary>
    /// The result has two elements or is null: "5" gives [5, 1] and "5 10" gives [5, 10]. Bind's
    /// list pattern relies on that length of two.
    /// </summary>
    private readonly Option<int[]?> _screenshotFrames = new("--screenshot-frames")
    {
        HelpName = "N [EVERY]",
        Description = "from then on take N pictures, one every EVERY frames (default every frame), numbered FILE-0001.png, FILE-0002.png, ...",
        Arity = new ArgumentArity(0, 2),
        AllowMultipleArgumentsPerToken = true,
        CustomParser = r =>
        {
            // The arity admits zero numbers so that the bare option reaches this check and gets
            // its own message.
            if (r.Tokens.Count == 0 || WholeNumber(r.Tokens[0].Value) is not (>= 1 and int frames))
                return Fail<int[]?>(r, "--screenshot-frames needs a whole number of at least 1");
            if (r.Tokens.Count == 1) return [frames, 1];
            return WholeNumber(r.Tokens[1].Value) is >= 1 and int every
                ? [frames, every]
                : Fail<int[]?>(r, "--screenshot-frames takes a whole number of frames between pictures of at least 1");
        },
    };
    private readonly Option<bool> _offline = Flag("--offline", "no GM server and no network for the GM client: the game starts on the stored remote settings, progress waits in the store");
    /// <summary>
    /// Only an absolute https address passes. The text is kept as typed; the parsed Uri serves for
    /// the check alone.
    /// </summary>
    private readonly Option<string?> _gmUrl = Value<string?>("--gm-url", "URL", "use the GM server at this tracker URL (https://host:port/tracker) instead of starting the stand-in server",
        "--gm-url needs an https URL", s => Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? s : null);
    private readonly Option<string?> _gmRootCert = Value<string?>("--gm-root-cert", "FILE", "trust this root certificate (PEM or DER) for the GM server, besides the system's roots",
        "--gm-root-cert needs a file name", FullPath);
    private readonly Option<bool> _ads = Flag("--ads", "the result panel's layout with ads: a multiplier gauge; claiming plays a stand-in rewarded video");
    private readonly Option<bool> _emoji = Flag("--emoji", "the result panel shows an emoji instead of the fake leaderboard");
    private readonly Option<bool> _adsNotReady = Flag("--ads-not-ready", "with --ads: the stand-in rewarded video never has a video loaded, so claiming shows the \"no video yet\" screen");
    /// <summary>
    /// Help text and error message are both built from ServiceScreens.Names, the same list the
    /// check uses, so the three stay in step when a screen is added.
    /// </summary>
    private readonly Option<string?> _show = Value<string?>("--show", "SCREEN", "open one service screen over the first level to look at it: " + string.Join(", ", ServiceScreens.Names),
        "--show takes one of: " + string.Join(", ", ServiceScreens.Names), s => ServiceScreens.Names.Contains(s) ? s : null);
    /// <summary>
    /// Three states matter: without the option the value is null, the bare option means custom, and
    /// a given word must be exactly one of the two constants.
    /// </summary>
    private readonly Option<string?> _trackingPermission = new("--tracking-permission")
    {
        HelpName = "[custom|system]",
        Description = "a simulated platform asks whether the game may track the player: with custom (the default) the game's own pre-prompt comes first, with system only the platform's dialog",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 0 ? AppOptions.TrackingCustom
            : r.Tokens[0].Value is AppOptions.TrackingCustom or AppOptions.TrackingSystem ? r.Tokens[0].Value
            : Fail<string?>(r, "--tracking-permission takes custom or system"),
    };
    private readonly Option<bool> _debug = Flag("--debug", "a \"DBG\" button in the top-left corner opens the debug panel; F12 opens it in any window");
    private readonly Option<bool> _fakeCursor = Flag("--fake-cursor", "for recordings: a drawn cursor follows the mouse instead of the system's (K and L pick the previous and next picture, space swaps back)");
    /// <summary>
    /// "540x960" splits into two parts and gives (540, 960). A capital X, a third part or a size
    /// above 8192 on either side is refused.
    /// </summary>
    private readonly Option<(int Width, int Height)?> _window = Value<(int, int)?>("--window", "WxH", "the window's size in pixels (default 540x960)",
        "--window needs a size like 540x960 (at least 180x320)", s =>
            s.Split('x') is [var w, var h] && WholeNumber(w) is >= 180 and <= 8192 and var ww && WholeNumber(h) is >= 320 and <= 8192 and var wh
                ? (ww, wh) : null);
    /// <summary>
    /// Null means the option was not given, and the bare option gives 1, so preset 0 has to be
    /// asked for by number. No lower bound is tested because WholeNumber yields no negative
    /// numbers.
    /// </summary>
    private readonly Option<int?> _creative = new("--creative")
    {
        HelpName = "[N]",
        Description = $"capture mode for recording: every level is dressed from preset N (0 to {CreativeMode.PresetCount - 1}, default 1); F1 switches to the next preset during play",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 0 ? 1
            : WholeNumber(r.Tokens[0].Value) is { } n && n < CreativeMode.PresetCount ? n
            : Fail<int?>(r, $"--creative takes a preset number from 0 to {CreativeMode.PresetCount - 1}"),
    };
    private readonly Option<int?> _quality = Value<int?>("--quality", "N", "draw the 3D scene at quality N for this run (1 coarsest: half the window's size; 10 full size, anti-aliased); nothing is stored",
        "--quality needs a whole number from 1 to 10", s => WholeNumber(s) is >= 1 and <= 10 and var n ? n : null);
    /// <summary>
    /// Zero is a real value here, meaning uncapped, and differs from null, which means the option
    /// was not given. Only the upper end needs a test, since WholeNumber refuses a minus sign.
    /// </summary>
    private readonly Option<int?> _maxFps = Value<int?>("--max-fps", "N", "cap the window's frame rate at N, 0 uncapped (for measuring); without it the live tune's target rate holds",
        "--max-fps needs a whole number of frames per second (0 = uncapped)", s => WholeNumber(s) is <= 10000 and var n ? n : null);
    /// <summary>
    /// The comma separates the two numbers, so fractions need a point: "150.5,20" gives (150.5,
    /// 20), but "150,5,20" has three parts and is refused. The start may be 0; the length must be
    /// greater than 0.
    /// </summary>
    private readonly Option<(double At, double Length)?> _pause = Value<(double, double)?>("--pause", "AT,LENGTH", "headless: the app is paused, as if minimised, at simulated second AT for LENGTH seconds (frames go on)",
        "--pause needs AT,LENGTH in seconds, for example 150,20", s =>
            s.Split(',') is [var a, var l]
            && double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0
            && double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var length) && length > 0
                ? (at, length) : null);
    private readonly Option<string?> _frameCsv = Value<string?>("--frame-csv", "FILE", $"write one line per frame to FILE: frame,phase,ms,cpu_ms,draws,alloc_bytes (also {FrameCsvVariable})",
        "--frame-csv needs a file name", FullPath);
    private readonly Option<string?> _audioCapture = Value<string?>("--audio-capture", "FILE", "write every sample the sound mixer plays to FILE as a mono 16-bit WAV at 44.1 kHz (headless too, where no device is opened)",
        "--audio-capture needs a file name", FullPath);
    private readonly Option<bool> _memoryLog = Flag("--memory-log", "for measuring: after each level a full collection, then the managed heap and the working set go to the log");

    /// <summary>
    /// The field initializers have already run, so the options exist when they are listed here.
    /// </summary>
    public AppCommandLine()
    {
        // An option missing from this list is not recognised on the command line, even if its
        // field exists and Bind reads it. RootCommand adds help and version options by itself; the
        // loop below goes backwards because RemoveAt shifts the later entries down.
        Root = new RootCommand("Lustrava: hold the button to make the head run along the track.")
        {
            _headless, _autoplay, _levels, _dataDir, _seed, _screenshot, _screenshotAfter, _screenshotFrames, _offline, _gmUrl,
            _gmRootCert, _ads, _emoji, _adsNotReady, _show, _trackingPermission, _debug, _fakeCursor, _window, _creative, _quality,
            _maxFps, _pause, _frameCsv, _audioCapture, _memoryLog,
        };
        // The app has no version of its own to tell.
        for (var i = Root.Options.Count - 1; i >= 0; i--)
            if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);
    }

    /// <summary>How an option is written with its value: <c>--levels N</c>, <c>--creative [N]</c>, <c>--headless</c>.</summary>
    public static string Form(Option option) => option.HelpName is { Length: > 0 } value ? option.Name + " " + value : option.Name;

    /// <summary>Every option the game takes (not the help).</summary>
    public IEnumerable<Option> GameOptions => Root.Options.Where(o => o is not System.CommandLine.Help.HelpOption);

    /// <summary>The definition, for help and for holding the README's table against it.</summary>
    public RootCommand Root { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>The options of a parse without errors; null when it has any (or asked for help).</summary>
    public AppOptions? Bind(ParseResult result)
    {
        // Root has no action of its own, so an action without errors comes from the help option.
        // Checking before any value is read keeps the placeholders that Fail returns out of the
        // options.
        if (result.Errors.Count > 0 || result.Action is not null) return null;
        var o = new AppOptions
        {
            Headless = result.GetValue(_headless),
            Autoplay = result.GetValue(_autoplay),
            Levels = result.GetValue(_levels),
            Seed = result.GetValue(_seed),
            Screenshot = result.GetValue(_screenshot),
            ScreenshotAfter = result.GetValue(_screenshotAfter),
            Offline = result.GetValue(_offline),
            GmUrl = result.GetValue(_gmUrl),
            GmRootCert = result.GetValue(_gmRootCert),
            Ads = result.GetValue(_ads),
            Emoji = result.GetValue(_emoji),
            AdsNotReady = result.GetValue(_adsNotReady),
            ShowScreen = result.GetValue(_show),
            TrackingPermission = result.GetValue(_trackingPermission),
            Debug = result.GetValue(_debug),
            FakeCursor = result.GetValue(_fakeCursor),
            Creative = result.GetValue(_creative),
            Quality = result.GetValue(_quality),
            MaxFps = result.GetValue(_maxFps),
            MemoryLog = result.GetValue(_memoryLog),
            AudioCapture = result.GetValue(_audioCapture),
        };
        // These values are copied only when given, so that the defaults in AppOptions stand
        // otherwise.
        if (result.GetValue(_dataDir) is { } dir) o = o with { DataDir = dir };
        if (result.GetValue(_screenshotFrames) is [var frames, var every]) o = o with { ScreenshotFrames = frames, ScreenshotEvery = every };
        // A pattern with parentheses does not match null, unlike a plain var, so an absent option
        // skips the assignment. The same holds for the pause below.
        if (result.GetValue(_window) is var (width, height)) o = o with { WindowWidth = width, WindowHeight = height };
        if (result.GetValue(_pause) is var (at, length)) o = o with { PauseAt = at, PauseSeconds = length };
        var csv = result.GetValue(_frameCsv);
        // A null here means the option was absent, as a bad value has already ended Bind. The
        // command line thus wins over the variable, and a blank variable counts as not set.
        if (csv is null && Environment.GetEnvironmentVariable(FrameCsvVariable) is { } env && !string.IsNullOrWhiteSpace(env)) csv = Path.GetFullPath(env);
        return o with { FrameCsv = csv };
    }

    /// <summary>
    /// Parses and either hands back the options (exit code null) or does what the command line asked
    /// instead: help on standard output (exit 0), or the errors, a suggestion for a mistyped option and
    /// the usage line on standard error (exit 2).
    /// </summary>
    public AppOptions? Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int? exitCode)
    {
        // Exactly one of the two results is null afterwards: options come with no exit code, and
        // an exit code comes with no options.
        var result = Parse(args);
        if (Bind(result) is { } options)
        {
            exitCode = null;
            return options;
        }
        // Bind refused the parse though it has no errors, so help was asked for; invoking the
        // result prints it to the given writer.
        if (result.Errors.Count == 0)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            exitCode = 0;
            return null;
        }
        // A message may span several lines; joining them keeps one error to one prefixed line.
        foreach (var e in result.Errors) error.WriteLine("lustrava: " + e.Message.ReplaceLineEndings(" "));
        // The parser's own report adds a suggestion for a mistyped option; the errors are written above.
        if (result.Action is ParseErrorAction errorAction) errorAction.ShowHelp = false;
        // The parser's report goes into a buffer first, because it repeats the errors already
        // written and only the rest is wanted.
        using var report = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = report, Error = report });
        // A line is dropped when some error message contains it. For "--levels 0" the repeated
        // message goes, while a suggestion for a mistyped name is in no message and is passed on.
        foreach (var line in report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!result.Errors.Any(e => e.Message.Contains(line, StringComparison.Ordinal))) error.WriteLine(line);
        error.WriteLine(UsageLine);
        exitCode = GameApp.ExitUsage;
        return null;
    }

    /// <summary>The first error of a parse, as one line; empty when the parse asked for help.</summary>
    public static string FirstError(ParseResult result) => result.Errors.Count > 0 ? result.Errors[0].Message : "";

    /// <summary>
    /// With an arity of zero the flag takes no value: its presence means true, and a word after it
    /// is not read as its value.
    /// </summary>
    private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value, checked by <paramref name="read"/>; a missing or unusable value is
    /// the option's own message. The arity admits none so that a missing value gets that message too.
    /// </summary>
    private static Option<T> Value<T>(string name, string valueName, string description, string mistake, Func<string, T> read) => new(name)
    {
        HelpName = valueName,
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 1 && read(r.Tokens[0].Value) is { } v ? v : Fail<T>(r, mistake),
    };

    /// <summary>
    /// Adding the error is what makes the parse fail; the default returned is only there to satisfy
    /// the parser's signature.
    /// </summary>
    private static T Fail<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default!;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+1", " 1" and "1.0" give null, as does a
    /// number too large for an int such as "3000000000". Callers rely on a non-null result being 0
    /// or more.
    /// </summary>
    private static int? WholeNumber(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// Relative paths are resolved against the working directory at parse time, so a later change
    /// of directory does not move the file. A blank name gives null and so the option's message.
    /// </summary>
    private static string? FullPath(string s) => string.IsNullOrWhiteSpace(s) ? null : Path.GetFullPath(s);
}
