namespace Lustrava.Engine.UI;

/// <summary>
/// A picture by name. The backend resolves names: a registered painter (pictures drawn by code,
/// such as "coin" or "flag_de") or an image file under assets/Sprites.
/// </summary>
public sealed record Sprite(string Name);
