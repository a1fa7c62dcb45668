namespace Lustrava.Engine.Platform;

/// <summary>App-wide state and events: pause, focus, quit and the data folder.</summary>
public static class Application
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static bool IsPaused => Slot.Value.IsPaused;

    public static bool IsFocused => Slot.Value.IsFocused;

    public static bool QuitRequested => Slot.Value.QuitRequested;

    public static int ExitCode => Slot.Value.ExitCode;

    /// <summary>Folder for the player's store and logs: the run's data folder (<see cref="RunServices.DataPath"/>).</summary>
    public static string PersistentDataPath => RunServices.Current.DataPath;

    /// <summary>Frames per second the host aims for; -1 lets it run unbounded.</summary>
    public static int TargetFrameRate
    {
        get => Slot.Value.TargetFrameRate;
        set => Slot.Value.TargetFrameRate = value;
    }

    /// <summary>Whether the window waits for the display's refresh before showing a frame; off
    /// unless asked, so <see cref="TargetFrameRate"/> alone paces the frames.</summary>
    public static bool VerticalSync
    {
        get => Slot.Value.VerticalSync;
        set => Slot.Value.VerticalSync = value;
    }

    /// <summary>The app version; the GM client reads it as a decimal number, so keep it "major.minor".</summary>
    public static string Version
    {
        get => Slot.Value.Version;
        set => Slot.Value.Version = value;
    }

    public static string Identifier
    {
        get => Slot.Value.Identifier;
        set => Slot.Value.Identifier = value;
    }

    public static event Action<bool>? PauseChanged
    {
        add => Slot.Value.PauseChanged += value;
        remove => Slot.Value.PauseChanged -= value;
    }

    public static event Action<bool>? FocusChanged
    {
        add => Slot.Value.FocusChanged += value;
        remove => Slot.Value.FocusChanged -= value;
    }

    public static event Action? Quitting
    {
        add => Slot.Value.Quitting += value;
        remove => Slot.Value.Quitting -= value;
    }

    /// <summary>Asks the loop to stop after the current frame, running the quit callbacks once.</summary>
    public static void Quit(int exitCode = 0)
    {
        var state = Slot.Value;
        if (state.QuitRequested) return;
        state.QuitRequested = true;
        state.ExitCode = exitCode;
    }

    internal static bool SetPaused(bool paused)
    {
        var state = Slot.Value;
        if (state.IsPaused == paused) return false;
        state.IsPaused = paused;
        state.PauseChanged?.Invoke(paused);
        return true;
    }

    internal static bool SetFocused(bool focused)
    {
        var state = Slot.Value;
        if (state.IsFocused == focused) return false;
        state.IsFocused = focused;
        state.FocusChanged?.Invoke(focused);
        return true;
    }

    internal static void RaiseQuitting() => Slot.Value.Quitting?.Invoke();

    private sealed class State
    {
        public bool IsPaused;
        public bool IsFocused = true;
        public bool QuitRequested;
        public int ExitCode;
        public int TargetFrameRate = 60;
        public bool VerticalSync;
        public string Version = "1.0";
        public string Identifier = "com.lustrava.game";
        public Action<bool>? PauseChanged;
        public Action<bool>? FocusChanged;
        public Action? Quitting;
    }
}
