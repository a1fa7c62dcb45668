namespace Lustrava.Engine.UI;

/// <summary>A run of a label placed on screen: its box in window pixels and its font size in pixels.</summary>
public readonly record struct PlacedRun(TextRun Run, Rect Bounds, float FontSize);
