using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>Puts an earring chain on one of the head model's ears.</summary>
public static class EarringChainBuilder
{
    /// <summary>
    /// Gives the ear a kinematic body for the first joint and a chain controller wired to the ear's
    /// earring start, ear hole and lobe (the children the head model names).
    /// </summary>
    public static EarringChainController Attach(Transform ear, bool isLeft, MovementController? movement)
    {
        ArgumentNullException.ThrowIfNull(ear);
        var body = ear.GetComponent<Rigidbody>() ?? ear.GameObject.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        return ear.GameObject.AddComponent(new EarringChainController
        {
            Rb = body,
            IsLeft = isLeft,
            MovementController = movement,
            EarringStartTransform = ear.Find(HeadModel.EarringStartName) ?? ear,
            EarHoleTransform = ear.Find(HeadModel.EarHoleName),
            EarRenderer = ear.Find(HeadModel.EarLobeName)?.GetComponent<MeshRenderer>(),
        });
    }
}
