using Lustrava.Engine.Effects;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>Confetti cannons fired together, after a delay from the previous batch.</summary>
public readonly record struct ConfettiBatch(ParticleSystem[] Confettis, float Delay);
