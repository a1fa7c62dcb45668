using System.Numerics;

namespace Lustrava.Engine.UI;

/// <summary>
/// One pointer event as a handler sees it, in window pixels (origin top-left, y down).
/// Each delivery gets its own instance, so a handler may keep it.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; init; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the pointer went down for the current press.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>The current press has moved past the drag threshold.</summary>
    public bool IsDragging { get; init; }

    /// <summary>The topmost raycast target under the pointer, if any.</summary>
    public GameObject? Hit { get; init; }

    /// <summary>The raycast target that was hit when the pointer went down.</summary>
    public GameObject? PressHit { get; init; }

    public override string ToString() =>
        $"pointer at {Position} delta {Delta} pressed at {PressPosition}{(IsDragging ? " dragging" : "")}";
}
