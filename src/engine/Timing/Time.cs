namespace Lustrava.Engine.Timing;

/// <summary>
/// Frame time as seen by game code. Values are frozen for the duration of a frame;
/// during a fixed step, <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 1f / 50f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Scaled game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime
    {
        get => Slot.Value.DeltaTime;
        internal set => Slot.Value.DeltaTime = value;
    }

    public static float UnscaledDeltaTime
    {
        get => Slot.Value.UnscaledDeltaTime;
        internal set => Slot.Value.UnscaledDeltaTime = value;
    }

    /// <summary>Scaled game seconds since the loop started.</summary>
    public static double GameTime
    {
        get => Slot.Value.GameTime;
        internal set => Slot.Value.GameTime = value;
    }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public static double RealTime
    {
        get => Slot.Value.RealTime;
        internal set => Slot.Value.RealTime = value;
    }

    public static float FixedDeltaTime
    {
        get => Slot.Value.FixedDeltaTime;
        set => Slot.Value.FixedDeltaTime = value;
    }

    /// <summary>Longest frame the game logic is allowed to see, so a stall does not explode physics.</summary>
    public static float MaximumDeltaTime
    {
        get => Slot.Value.MaximumDeltaTime;
        set => Slot.Value.MaximumDeltaTime = value;
    }

    public static long FrameCount
    {
        get => Slot.Value.FrameCount;
        internal set => Slot.Value.FrameCount = value;
    }

    public static bool InFixedStep
    {
        get => Slot.Value.InFixedStep;
        internal set => Slot.Value.InFixedStep = value;
    }

    /// <summary>True while the loop runs a frame; between frames <see cref="FrameCount"/> names the coming one.</summary>
    public static bool InFrame
    {
        get => Slot.Value.InFrame;
        internal set => Slot.Value.InFrame = value;
    }

    public static float TimeScale
    {
        get => Slot.Value.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            Slot.Value.TimeScale = value;
        }
    }

    /// <summary>The frame loop writes many values per frame: it takes the state once.</summary>
    internal static State Current => Slot.Value;

    internal sealed class State
    {
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public double GameTime;
        public double RealTime;
        public float FixedDeltaTime = DefaultFixedDeltaTime;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public long FrameCount;
        public bool InFixedStep;
        public bool InFrame;
        public float TimeScale = 1f;
    }
}
