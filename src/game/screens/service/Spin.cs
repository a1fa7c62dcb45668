using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Timing;

namespace Lustrava.Game.Screens.Service;

/// <summary>Turns its object at a steady rate on real time, for waiting indicators.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 300f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime);
}
