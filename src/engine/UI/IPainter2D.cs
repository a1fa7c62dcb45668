using System.Numerics;

namespace Lustrava.Engine.UI;

/// <summary>
/// Flat drawing in window pixels (origin top-left, y down), for pictures drawn by code.
/// The window backend implements it; headless runs draw nothing.
/// </summary>
public interface IPainter2D
{
    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    /// <summary>A band between two radii, from <paramref name="startDegrees"/> to <paramref name="endDegrees"/> (0 is right, clockwise).</summary>
    void Ring(Vector2 center, float innerRadius, float outerRadius, Color color, float startDegrees = 0, float endDegrees = 360);

    /// <summary>Corners in any winding order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>One line of plain text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void Text(string text, Vector2 topLeft, float size, Color color, bool bold = false);
}
