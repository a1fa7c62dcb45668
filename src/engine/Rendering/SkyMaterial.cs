namespace Lustrava.Engine.Rendering;

/// <summary>A sky drawn as a vertical gradient behind the scene.</summary>
public sealed record SkyMaterial(Color Top, Color Horizon, Color Bottom);
