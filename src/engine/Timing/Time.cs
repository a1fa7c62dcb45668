namespace Lustrava.Engine.Timing;

/// <summary>
/// Frame time as seen by game code. Values are frozen for the duration of a frame;
/// during a fixed step, <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 1f / 50f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Scaled game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game seconds since the loop started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public static double RealTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the game logic is allowed to see, so a stall does not explode physics.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    public static long FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>True while the loop runs a frame; between frames <see cref="FrameCount"/> names the coming one.</summary>
    public static bool InFrame { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = RealTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        InFrame = false;
        _timeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
    }
}
