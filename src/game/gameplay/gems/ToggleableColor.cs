using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Gems;

/// <summary>One gem colour a dispenser may serve, with the model it shows for that colour.</summary>
public record struct ToggleableColor(string Color, bool Enabled, GameObject? Mesh);
