using System.Numerics;

namespace Lustrava.Engine.UI.Pointer;

/// <summary>
/// The single pointer (the mouse, or one finger). The backend reports raw changes here at any
/// time; the <see cref="EventSystem"/> applies them at the start of the next frame, so game code
/// sees one consistent state for the whole frame.
/// </summary>
public static class PointerInput
{
    internal enum Kind
    {
        Down,
        Move,
        Up,
    }

    internal readonly record struct Event(Kind Kind, Vector2 Position);

    private const int MaxQueued = 1024;
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static Queue<Event> Queue => Slot.Value.Queue;

    /// <summary>Pointer pressed this frame (after the events of the frame were applied).</summary>
    public static bool IsDown
    {
        get => Slot.Value.IsDown;
        internal set => Slot.Value.IsDown = value;
    }

    /// <summary>Latest position in window pixels.</summary>
    public static Vector2 Position
    {
        get => Slot.Value.Position;
        internal set => Slot.Value.Position = value;
    }

    /// <summary>Where the current (or last) press went down.</summary>
    public static Vector2 DownPosition
    {
        get => Slot.Value.DownPosition;
        internal set => Slot.Value.DownPosition = value;
    }

    /// <summary>Movement during this frame.</summary>
    public static Vector2 Delta
    {
        get => Slot.Value.Delta;
        internal set => Slot.Value.Delta = value;
    }

    public static bool WentDownThisFrame
    {
        get => Slot.Value.WentDownThisFrame;
        internal set => Slot.Value.WentDownThisFrame = value;
    }

    public static bool WentUpThisFrame
    {
        get => Slot.Value.WentUpThisFrame;
        internal set => Slot.Value.WentUpThisFrame = value;
    }

    public static int PendingCount => Queue.Count;

    public static void PointerDown(Vector2 screenPosition) => Enqueue(new Event(Kind.Down, screenPosition));

    public static void PointerMove(Vector2 screenPosition) => Enqueue(new Event(Kind.Move, screenPosition));

    public static void PointerUp(Vector2 screenPosition) => Enqueue(new Event(Kind.Up, screenPosition));

    private static void Enqueue(Event e)
    {
        if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
            throw new ArgumentOutOfRangeException(nameof(e), e.Position, "a pointer position must be finite");
        // A stalled loop must not grow the queue without bound; old moves matter least.
        if (Queue.Count >= MaxQueued && e.Kind == Kind.Move) return;
        Queue.Enqueue(e);
    }

    internal static bool TryDequeue(out Event e) => Queue.TryDequeue(out e);

    private sealed class State
    {
        public readonly Queue<Event> Queue = new();
        public bool IsDown;
        public Vector2 Position;
        public Vector2 DownPosition;
        public Vector2 Delta;
        public bool WentDownThisFrame;
        public bool WentUpThisFrame;
    }
}
