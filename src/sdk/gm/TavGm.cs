namespace TavrinGM;

/// <summary>The GM client's static facade (stand-in: progress steps are only logged).</summary>
public static class TavGm
{
    public static bool IsInitialized => TavGmControllerBase.IsInitialized;

    public static long PlayerId { get; internal set; }

    public static PlayerProgressTracker PlayerProgress { get; } = new();

    public static void DoAfterInitialized(Action action) => TavGmControllerBase.DoAfterInitialized(action);
}
