namespace Lustrava.Engine.UI.Pointer;

/// <summary>
/// A drag handler that decides itself how far the pointer must move before its drag begins, in
/// window pixels, in place of <see cref="EventSystem.DragThreshold"/>: one with a threshold of its
/// own gets every move from there on.
/// </summary>
public interface IDragThresholdProvider
{
    float DragThresholdPixels { get; }
}
