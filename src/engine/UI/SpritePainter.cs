namespace Lustrava.Engine.UI;

/// <summary>Draws a named picture into a rectangle of window pixels, tinted by the image's colour.</summary>
public delegate void SpritePainter(IPainter2D painter, Rect rect, Color tint);
