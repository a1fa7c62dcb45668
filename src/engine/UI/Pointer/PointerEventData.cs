using System.Numerics;

namespace Lustrava.Engine.UI.Pointer;

/// <summary>
/// One pointer event as a handler sees it, in window pixels (origin top-left, y down).
/// Each delivery gets its own instance, so a handler may keep it, except drags: a drag moves
/// every frame, so its events share one instance that is refreshed before each call. A drag
/// handler that keeps one past its call keeps a <see cref="Clone"/>.
/// </summary>
public sealed class PointerEventData
{
    private Vector2 _position;
    private Vector2 _delta;
    private Vector2 _pressPosition;
    private bool _isDragging;
    private GameObject? _hit;
    private GameObject? _pressHit;

    public Vector2 Position { get => _position; init => _position = value; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get => _delta; init => _delta = value; }

    /// <summary>Where the pointer went down for the current press.</summary>
    public Vector2 PressPosition { get => _pressPosition; init => _pressPosition = value; }

    /// <summary>The current press has moved past the drag threshold.</summary>
    public bool IsDragging { get => _isDragging; init => _isDragging = value; }

    /// <summary>The topmost raycast target under the pointer, if any.</summary>
    public GameObject? Hit { get => _hit; init => _hit = value; }

    /// <summary>The raycast target that was hit when the pointer went down.</summary>
    public GameObject? PressHit { get => _pressHit; init => _pressHit = value; }

    /// <summary>A copy that later events leave as it is.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();

    /// <summary>Fills a shared instance for the next delivery.</summary>
    internal PointerEventData Refill(Vector2 position, Vector2 delta, Vector2 pressPosition, bool isDragging, GameObject? hit, GameObject? pressHit)
    {
        _position = position;
        _delta = delta;
        _pressPosition = pressPosition;
        _isDragging = isDragging;
        _hit = hit;
        _pressHit = pressHit;
        return this;
    }

    public override string ToString() =>
        $"pointer at {Position} delta {Delta} pressed at {PressPosition}{(IsDragging ? " dragging" : "")}";
}
