namespace Lustrava.Engine;

/// <summary>App-wide state and events: pause, focus, quit and the data folder.</summary>
public static class Application
{
    public static bool IsPaused { get; private set; }

    public static bool IsFocused { get; private set; } = true;

    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>Folder for the player's store and logs.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "lustrava");

    /// <summary>Frames per second the host aims for; -1 lets it run unbounded.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>The app version; the GM client reads it as a decimal number, so keep it "major.minor".</summary>
    public static string Version { get; set; } = "1.0";

    public static string Identifier { get; set; } = "com.lustrava.game";

    public static event Action<bool>? PauseChanged;

    public static event Action<bool>? FocusChanged;

    public static event Action? Quitting;

    /// <summary>Asks the loop to stop after the current frame, running the quit callbacks once.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal static bool SetPaused(bool paused)
    {
        if (IsPaused == paused) return false;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        return true;
    }

    internal static bool SetFocused(bool focused)
    {
        if (IsFocused == focused) return false;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        return true;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void Reset()
    {
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
        ExitCode = 0;
        PauseChanged = null;
        FocusChanged = null;
        Quitting = null;
    }
}
