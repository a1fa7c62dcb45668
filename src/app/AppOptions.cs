using System.Globalization;

namespace Lustrava.App;

/// <summary>The command line.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The result panel's layout with the multiplier gauge and a (stand-in) rewarded video.</summary>
    public bool Ads { get; init; }

    /// <summary>The result panel shows an emoji instead of the leaderboard.</summary>
    public bool Emoji { get; init; }

    /// <summary>Completed levels after which the app quits; null plays on.</summary>
    public int? Levels { get; init; }

    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Seeds the game's one source of chance, so two runs play the same levels.</summary>
    public int? Seed { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Seconds after start at which the screenshot is taken instead of at quit.</summary>
    public double? ScreenshotAfter { get; init; }

    /// <summary>Pictures taken from that moment on, one every <see cref="ScreenshotEvery"/> frames; more than one numbers the files.</summary>
    public int ScreenshotFrames { get; init; } = 1;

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

    public const string TrackingCustom = "custom";
    public const string TrackingSystem = "system";

    /// <summary>A simulated platform that asks whether the game may track: "custom" asks with the game's pre-prompt first.</summary>
    public string? TrackingPermission { get; init; }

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

    public double PauseSeconds { get; init; }

    /// <summary>WAV file that receives every sample the game's mixer plays; null for none.</summary>
    public string? AudioCapture { get; init; }

    public const string Usage = """
        usage: lustrava [options]
          --headless          no window; the game runs on a simulated 60 Hz clock as fast as it can
          --autoplay          a built-in player plays through the same pointer events a person makes
          --ads               the result panel with the multiplier gauge; its claim button plays a stand-in rewarded video
          --emoji             the result panel shows an emoji instead of the leaderboard
          --levels N          quit after N completed levels (statistics saved), exit code 0
          --data-dir DIR      where the store and the log live (default: the user's data folder)
          --seed N            seed the game's chance (track contents, rewards, leaderboard, coin scatter)
          --screenshot FILE   with a window, save its picture as PNG when the app quits
          --screenshot-after S  take that screenshot S seconds after the start instead of at quit
          --screenshot-frames N [EVERY]  from then on take N pictures, one every EVERY frames (default 1),
                              numbered FILE-0001.png, FILE-0002.png, ...
          --offline           run without the GM server (the game starts on the stored remote settings)
          --gm-url URL        use the GM server at this tracker URL (https://host:port/tracker) instead of
                              starting the stand-in server
          --gm-root-cert FILE trust this root certificate (PEM) for the GM server, besides the system's roots
          --creative [N]      dress every level from capture preset N (default 1, 0 to 3); F1 switches to the next
          --ads-not-ready     with --ads: the stand-in video is never ready, so claiming shows that screen
          --show SCREEN       open a service screen once the game runs: no-internet, loading, ads-not-ready,
                              consent, update-required
          --tracking-permission [custom|system]
                              a simulated platform asks whether the game may track the player: with custom
                              (the default) the game's own pre-prompt comes first, with system only the dialog
          --debug             a corner button opens the debug panel (F12 opens it in any window)
          --fake-cursor       a drawn cursor follows the mouse, for recordings (K, L: other picture; space: system cursor)
          --window WxH        the window's size in pixels (default 540x960)
          --quality N         draw the scene at quality N (1 coarsest .. 10 full size) for this run
          --max-fps N         cap the window's frame rate at N (0 = uncapped, for measuring)
          --pause AT,LENGTH   headless: pause the app (as if minimised) at simulated second AT for LENGTH seconds
          --frame-csv FILE    write every frame's phase, wall and CPU time to FILE as CSV
                              (also LUSTRAVA_FRAME_CSV)
          --audio-capture FILE.wav  write what the sound mixer plays to FILE.wav (headless too)
          --memory-log        after each level, collect garbage fully and log the heap's size
          --help              this text
        """;

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath());
        return Path.Combine(root, "lustrava");
    }

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        var envCsv = Environment.GetEnvironmentVariable("LUSTRAVA_FRAME_CSV");
        if (!string.IsNullOrWhiteSpace(envCsv)) o = o with { FrameCsv = Path.GetFullPath(envCsv) };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--gm-url":
                    var u = Value();
                    if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                    {
                        error = "--gm-url needs an https URL";
                        return null;
                    }
                    o = o with { GmUrl = u };
                    break;
                case "--gm-root-cert":
                    var c = Value();
                    if (string.IsNullOrWhiteSpace(c))
                    {
                        error = "--gm-root-cert needs a file name";
                        return null;
                    }
                    o = o with { GmRootCert = Path.GetFullPath(c) };
                    break;
                case "--screenshot-after":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0)
                    {
                        error = "--screenshot-after needs a number of seconds";
                        return null;
                    }
                    o = o with { ScreenshotAfter = after };
                    break;
                case "--screenshot-frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--screenshot-frames needs a whole number of at least 1";
                        return null;
                    }
                    var every = 1;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-') &&
                        (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out every) || every < 1))
                    {
                        error = "--screenshot-frames takes a whole number of frames between pictures of at least 1";
                        return null;
                    }
                    o = o with { ScreenshotFrames = frames, ScreenshotEvery = every };
                    break;
                case "--quality":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var quality) || quality is < 1 or > 10)
                    {
                        error = "--quality needs a whole number from 1 to 10";
                        return null;
                    }
                    o = o with { Quality = quality };
                    break;
                case "--max-fps":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 10000)
                    {
                        error = "--max-fps needs a whole number of frames per second (0 = uncapped)";
                        return null;
                    }
                    o = o with { MaxFps = fps };
                    break;
                case "--pause":
                    var parts = Value()?.Split(',') ?? [];
                    if (parts.Length != 2
                        || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var pauseAt) || pauseAt < 0
                        || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pauseFor) || pauseFor <= 0)
                    {
                        error = "--pause needs AT,LENGTH in seconds, for example 150,20";
                        return null;
                    }
                    o = o with { PauseAt = pauseAt, PauseSeconds = pauseFor };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--ads":
                    o = o with { Ads = true };
                    break;
                case "--emoji":
                    o = o with { Emoji = true };
                    break;
                case "--levels":
                    var n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var levels) || levels < 1)
                    {
                        error = "--levels needs a whole number of at least 1";
                        return null;
                    }
                    o = o with { Levels = levels };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    o = o with { DataDir = Path.GetFullPath(d) };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o = o with { Screenshot = Path.GetFullPath(f) };
                    break;
                case "--creative":
                    var preset = 1;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out preset) || preset >= Game.Gameplay.Creative.CreativeMode.PresetCount)
                        {
                            error = $"--creative takes a preset number from 0 to {Game.Gameplay.Creative.CreativeMode.PresetCount - 1}";
                            return null;
                        }
                    }
                    o = o with { Creative = preset };
                    break;
                case "--ads-not-ready":
                    o = o with { AdsNotReady = true };
                    break;
                case "--show":
                    var screen = Value();
                    if (screen is null || !Game.Screens.Service.ServiceScreens.Names.Contains(screen))
                    {
                        error = "--show takes one of: " + string.Join(", ", Game.Screens.Service.ServiceScreens.Names);
                        return null;
                    }
                    o = o with { ShowScreen = screen };
                    break;
                case "--tracking-permission":
                    var tracking = TrackingCustom;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        tracking = args[++i];
                        if (tracking is not (TrackingCustom or TrackingSystem))
                        {
                            error = "--tracking-permission takes custom or system";
                            return null;
                        }
                    }
                    o = o with { TrackingPermission = tracking };
                    break;
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--fake-cursor":
                    o = o with { FakeCursor = true };
                    break;
                case "--window":
                    var size = Value()?.Split('x');
                    if (size is not [var ws, var hs]
                        || !int.TryParse(ws, NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                        || !int.TryParse(hs, NumberStyles.None, CultureInfo.InvariantCulture, out var wh)
                        || ww < 180 || wh < 320 || ww > 8192 || wh > 8192)
                    {
                        error = "--window needs a size like 540x960 (at least 180x320)";
                        return null;
                    }
                    o = o with { WindowWidth = ww, WindowHeight = wh };
                    break;
                case "--audio-capture":
                    var wav = Value();
                    if (string.IsNullOrWhiteSpace(wav))
                    {
                        error = "--audio-capture needs a file name";
                        return null;
                    }
                    o = o with { AudioCapture = Path.GetFullPath(wav) };
                    break;
                case "--memory-log":
                    o = o with { MemoryLog = true };
                    break;
                case "--frame-csv":
                    var csv = Value();
                    if (string.IsNullOrWhiteSpace(csv))
                    {
                        error = "--frame-csv needs a file name";
                        return null;
                    }
                    o = o with { FrameCsv = Path.GetFullPath(csv) };
                    break;
                case "--help" or "-h":
                    error = "";
                    return null;
                default:
                    error = "unknown option " + a;
                    return null;
            }
        }
        return o;
    }
}
