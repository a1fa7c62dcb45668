using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>
/// A hook on an arm reaching in from the side of the track; its origin is the catching ring. Built
/// for the left side: a half turn about the forward axis puts it on the right, as placement does.
/// </summary>
public static class HookTemplate
{
    public const string Name = "Hook";

    public const float ArmLength = 1.9f;

    public static ObjectTemplate Create()
    {
        var steel = new Material(Color.FromHex("#3E4452")) { Glossiness = 0.85f };
        var warning = new Material(Color.FromHex("#FF3B2F")) { Glossiness = 0.5f, Emission = Color.FromHex("#4A0D08") };
        return new ObjectTemplate(Name, parent => Build(parent, steel, warning));
    }

    private static GameObject Build(Transform? parent, Material steel, Material warning)
    {
        var root = new GameObject(Name, parent) { Tag = EarringBehaviour.HookTag };
        var arm = new GameObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(-ArmLength / 2 - 0.2f, 0, 0);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        arm.Transform.LocalScale = new Vector3(0.15f, ArmLength, 0.15f);
        arm.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = steel });
        var mount = new GameObject("Mount", root.Transform);
        mount.Transform.LocalPosition = new Vector3(-ArmLength - 0.2f, 0, 0);
        mount.Transform.LocalScale = new Vector3(0.5f);
        mount.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Material = warning });

        // The ring faces the runner, so the chase camera sees the hook's eye rather than its edge.
        var ring = new GameObject("Ring", root.Transform);
        ring.Transform.LocalScale = new Vector3(0.62f);
        ring.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Torus, TorusThickness = 0.28f, Material = steel });
        var barb = new GameObject("Barb", root.Transform);
        barb.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        barb.Transform.LocalScale = new Vector3(0.14f, 0.34f, 0.14f);
        barb.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Material = warning });

        root.AddComponent(new DisableFarObjectBehaviour());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.55f, 0.6f, 0.55f) });
        return root;
    }
}
