namespace Lustrava.TestKit;

/// <summary>
/// What a test needs from its machine. Each property is null when the thing is there, else the
/// reason to print beside the skipped case, naming the package that brings it.
/// </summary>
public static class Needs
{
    public const string XvfbRun = "/usr/bin/xvfb-run";

    /// <summary>A display this process can open a window on.</summary>
    public static string? Display =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? null
            : "needs a display: run under Xvfb (./test.sh starts one; apt-get install -y xvfb)";

    /// <summary>A display, or xvfb-run to make one for a child process.</summary>
    public static string? WindowForChild =>
        Display is null || File.Exists(XvfbRun) ? null : "needs a display or xvfb-run (apt-get install -y xvfb xauth)";

    /// <summary>The system's Chromium for the browser tests.</summary>
    public static string? Chromium => ChromiumPath is null ? "needs Chromium (apt-get install -y chromium, or set LUSTRAVA_CHROMIUM)" : null;

    public static string? ChromiumPath =>
        new[] { Environment.GetEnvironmentVariable("LUSTRAVA_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(c => !string.IsNullOrEmpty(c) && File.Exists(c));
}

/// <summary>A test that opens a window in this process; skipped, saying why, without a display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Needs.Display is { } why) Skip = why;
    }
}

/// <summary>A test with cases that opens a window in this process; skipped, saying why, without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Needs.Display is { } why) Skip = why;
    }
}

/// <summary>A test that runs the app in a window; skipped, saying why, without a display or xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Needs.WindowForChild is { } why) Skip = why;
    }
}

/// <summary>A test with cases that runs the app in a window; skipped, saying why, without a display or xvfb-run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Needs.WindowForChild is { } why) Skip = why;
    }
}

/// <summary>A browser test; skipped, saying why, without Chromium.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Needs.Chromium is { } why) Skip = why;
    }
}

/// <summary>A browser test with cases; skipped, saying why, without Chromium.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (Needs.Chromium is { } why) Skip = why;
    }
}
