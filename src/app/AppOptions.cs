namespace Lustrava.App;

/// <summary>What the command line asked for (<see cref="AppCommandLine"/> defines and reads it).</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Besides choosing the host, this makes Run skip the display check and RunGame skip the
    /// warm-up, and it puts the loop on a ManualClock instead of a StopwatchClock.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Independent of Headless: RunGame attaches the player in a window run as well.
    /// </summary>
    public bool Autoplay { get; init; }

    /// <summary>The result panel's layout with the multiplier gauge and a (stand-in) rewarded video.</summary>
    public bool Ads { get; init; }

    /// <summary>The result panel shows an emoji instead of the leaderboard.</summary>
    public bool Emoji { get; init; }

    /// <summary>Completed levels after which the app quits; null plays on.</summary>
    public int? Levels { get; init; }

    /// <summary>
    /// The initialiser runs on construction, before any argument is read; copies made with "with"
    /// keep the value and do not compute it again. DataFolder.Open later creates and locks this
    /// folder.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Seeds the game's one source of chance, so two runs play the same levels.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Made absolute by Parse, so a later change of working directory does not move the picture;
    /// null when the option was not given.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>Seconds after start at which the screenshot is taken instead of at quit.</summary>
    public double? ScreenshotAfter { get; init; }

    /// <summary>Pictures taken from that moment on, one every <see cref="ScreenshotEvery"/> frames; more than one numbers the files.</summary>
    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>
    /// Counted in frames, not seconds. Parse sets it together with ScreenshotFrames, so repeating
    /// the option without a second number puts it back to 1.
    /// </summary>
    public int ScreenshotEvery { get; init; } = 1;

    /// <summary>No GM server: the game starts on the stored remote settings.</summary>
    public bool Offline { get; init; }

    /// <summary>The GM tracker base URL to use instead of starting the stand-in server.</summary>
    public string? GmUrl { get; init; }

    /// <summary>A root certificate the GM client trusts besides the system's roots.</summary>
    public string? GmRootCert { get; init; }

    /// <summary>Dress every level from this capture-mode preset; null for the levels' own look.</summary>
    public int? Creative { get; init; }

    /// <summary>A corner button opens the debug panel (F12 opens it in any window).</summary>
    public bool Debug { get; init; }

    /// <summary>A drawn cursor follows the mouse, for recordings.</summary>
    public bool FakeCursor { get; init; }

    /// <summary>The stand-in rewarded video has no video loaded: claiming shows the ads-not-ready screen.</summary>
    public bool AdsNotReady { get; init; }

    /// <summary>A service screen opened once the game has started, to look at it.</summary>
    public string? ShowScreen { get; init; }

    /// <summary>
    /// These two words are compared with what the user typed, case included. They must stay
    /// constants because Parse uses them in a pattern.
    /// </summary>
    public const string TrackingCustom = "custom";
    public const string TrackingSystem = "system";

    /// <summary>A simulated platform that asks whether the game may track: "custom" asks with the game's pre-prompt first.</summary>
    public string? TrackingPermission { get; init; }

    /// <summary>
    /// Parse lets through 180 to 8192 here and 320 to 8192 for the height; the record itself
    /// enforces neither, so code that sets the properties directly must keep to the range.
    /// </summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;
    /// <summary>After each level, a full collection and the managed heap's size in the log (for measuring; it stalls a frame).</summary>
    public bool MemoryLog { get; init; }

    /// <summary>File that receives one line per frame (number, phase, wall and CPU milliseconds); null for none.</summary>
    public string? FrameCsv { get; init; }

    /// <summary>A quality setting 1..10 forced for this run; null lets the live tune choose.</summary>
    public int? Quality { get; init; }

    /// <summary>The highest frame rate of the window; 0 uncapped; null follows the live tune.</summary>
    public int? MaxFps { get; init; }

    /// <summary>Headless: the simulated second at which the app is paused as if minimised.</summary>
    public double? PauseAt { get; init; }

    /// <summary>
    /// Parse sets this only together with PauseAt and then above 0; it stays 0 while PauseAt is
    /// null.
    /// </summary>
    public double PauseSeconds { get; init; }

    /// <summary>WAV file that receives every sample the game's mixer plays; null for none.</summary>
    public string? AudioCapture { get; init; }

    /// <summary>
    /// Only works out a path and creates nothing. With XDG_DATA_HOME set to /data the result is
    /// /data/lustrava.
    /// </summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. DoNotVerify returns the path even when the folder
        // does not exist yet; without it a fresh account would get an empty string and fall
        // through to the temporary folder.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Last resort when the platform names no local data folder, so that the result is not a
        // bare relative name.
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath());
        return Path.Combine(root, "lustrava");
    }

    /// <summary>Parses the arguments; on a mistake returns null and the first error (empty when help was asked for).</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var commandLine = new AppCommandLine();
        var result = commandLine.Parse(args);
        var options = commandLine.Bind(result);
        error = options is null ? AppCommandLine.FirstError(result) : null;
        return options;
    }
}
