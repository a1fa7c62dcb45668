/*
 * Assembles one earring from primitives and returns its EarringBehaviour rather than the object.
 * The visible parts share the material passed in, while the other children are empty transforms
 * that only mark poses. Offsets are measured from the clasp at scale 1, so a caller resizes the
 * whole earring, link point included, by scaling the root, as the pickup does. The physics parts
 * start out passive, and the behaviour receives references to them in the last step.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Earrings;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>
/// A hoop earring whose origin is its clasp at the top, where it hangs from the body above; the
/// next earring hooks into the bottom of its hoop. Three settings on the hoop take caught gems.
/// </summary>
public static class EarringTemplate
{
    /// <summary>From the clasp to where the next earring hangs, at scale 1.</summary>
    public const float Length = 0.4f;

    /// <summary>
    /// The hoop starts 0.04 below the clasp and so ends at 0.38, just short of Length; a wider hoop
    /// would reach past the next earring's hanging point unless Length grows too.
    /// </summary>
    public const float HoopDiameter = 0.34f;

    public static EarringBehaviour Build(Transform parent, Material material)
    {
        var root = new GameObject("Earring", parent);
        var hoopCentre = new Vector3(0, -0.04f - HoopDiameter / 2, 0);

        var clasp = new GameObject("Clasp", root.Transform);
        clasp.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        clasp.Transform.LocalScale = new Vector3(0.045f, 0.07f, 0.045f);
        var claspRenderer = clasp.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = material });
        var open = new GameObject("ClaspOpen", root.Transform);
        open.Transform.LocalPosition = new Vector3(0.05f, -0.03f, 0);
        // Radians, unlike the degrees Turn.Euler takes: -1.0 is about -57 degrees.
        open.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.0f);

        var hoop = new GameObject("Hoop", root.Transform);
        hoop.Transform.LocalPosition = hoopCentre;
        hoop.Transform.LocalScale = new Vector3(HoopDiameter);
        var hoopRenderer = hoop.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Torus, TorusThickness = 0.2f, Material = material });
        var bead = new GameObject("Bead", root.Transform);
        bead.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        bead.Transform.LocalScale = new Vector3(0.07f);
        var beadRenderer = bead.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Material = material });

        var next = new GameObject("NextEarring", root.Transform);
        next.Transform.LocalPosition = new Vector3(0, -Length, 0);
        var earHole = new GameObject("EarHolePos", root.Transform);
        earHole.Transform.LocalPosition = new Vector3(0, 0.04f, 0);

        var settings = new List<Transform>();
        foreach (var angle in new[] { 180f, 0f, 235f })
        {
            var a = angle * MathF.PI / 180f;
            var s = new GameObject("GemSetting", root.Transform);
            // The settings lie on a circle of radius 0.34 * 0.4 = 0.136 around the hoop's centre
            // at y -0.21: 180 and 0 degrees give x -0.136 and 0.136 at that height, 235 gives
            // about (-0.078, -0.32). The 0.03 in z moves them out of the hoop's plane.
            s.Transform.LocalPosition = hoopCentre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (HoopDiameter * 0.4f) + new Vector3(0, 0, 0.03f);
            settings.Add(s.Transform);
        }

        // Kinematic, so gravity and forces leave the earring where its parent carries it.
        var body = root.AddComponent(new Rigidbody { IsKinematic = true, Mass = 0.1f, Drag = 1f, AngularDrag = 3f });
        // Centred half a Length down, the box covers the clasp at 0 to the link point at -0.4.
        var box = root.AddComponent(new BoxCollider { Size = new Vector3(HoopDiameter * 0.8f, Length, 0.07f), Center = new Vector3(0, -Length / 2, 0), Enabled = false });
        var joint = root.AddComponent(new CharacterJoint { Enabled = false });
        // The next earring of the chain rides here on its way to its link.
        next.Transform.ReserveChildren(2);
        // The initializer fills in the references before AddComponent receives the behaviour, so
        // it is never attached without them.
        return root.AddComponent(new EarringBehaviour
        {
            SpareJoint = joint,
            Rb = body,
            BoxCollider = box,
            NextEarringTransform = next.Transform,
            EarHolePos = earHole.Transform,
            EarringWeakSpot = clasp.Transform,
            EarringOpenTransform = open.Transform,
            EarringVisuals = [hoopRenderer, claspRenderer, beadRenderer],
            SideGemTransforms = settings,
        });
    }
}
