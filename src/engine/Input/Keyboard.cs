namespace Lustrava.Engine.Input;

/// <summary>
/// Keys as the game sees them in a frame. The backend (or a test) reports presses between frames;
/// a press counts as "down this frame" for exactly the frame that follows it.
/// </summary>
public static class Keyboard
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static int KeyCount => (int)Key.F12 + 1;

    /// <summary>True in the one frame after the key went down.</summary>
    public static bool GetKeyDown(Key key) => key != Key.None && Slot.Value.PressedFrame[(int)key] == Timing.Time.FrameCount;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => key != Key.None && Slot.Value.Held[(int)key];

    /// <summary>The key went down; call it between frames, as the backend does before a tick.</summary>
    public static void Press(Key key)
    {
        if (key == Key.None) return;
        var state = Slot.Value;
        state.PressedFrame[(int)key] = Timing.Time.FrameCount;
        state.Held[(int)key] = true;
    }

    public static void Release(Key key)
    {
        if (key == Key.None) return;
        Slot.Value.Held[(int)key] = false;
    }

    private static long[] NewFrames()
    {
        var frames = new long[KeyCount];
        Array.Fill(frames, -1);
        return frames;
    }

    private sealed class State
    {
        public readonly long[] PressedFrame = NewFrames();
        public readonly bool[] Held = new bool[KeyCount];
    }
}
