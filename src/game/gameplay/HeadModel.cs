/*
 * Assembles the head as a tree of named objects in one call to Build. Part makes each visible
 * piece, and FaceBlendShapes receives the lids and mouth with a second pose for squinting and
 * opening. The face points to negative z and the bun to positive z. Left and right pieces come
 * from loops over side, -1 and 1, which mirrors their x offsets. Ear children bear the same names
 * on both sides, so a search by name must start from EarL or EarR.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay;

/// <summary>
/// Builds the running head from shaded primitives: a face (seen when the head turns round in the
/// end zone) with blend shapes, hair with a bun (what the chase camera sees), and two ears with
/// the holes the earring chains hang from.
/// </summary>
public static class HeadModel
{
    public const string LeftEarName = "EarL";
    public const string RightEarName = "EarR";

    /// <summary>Where an ear's first earring attaches, below its lobe.</summary>
    public const string EarringStartName = "EarringStart";

    /// <summary>The visible ear hole, pulled along by the first earring.</summary>
    public const string EarHoleName = "EarHole";

    /// <summary>The ear's own shaded part, tinted when an earring is caught.</summary>
    public const string EarLobeName = "Lobe";

    public static readonly Color SkinColor = Color.FromHex("#F5C6A0");

    /// <summary>
    /// Returns the head object, already attached to the parent; its own position is left for the
    /// caller to set.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        var skin = new Material(SkinColor) { Glossiness = 0.2f };
        var hair = new Material(Color.FromHex("#4A2C20")) { Glossiness = 0.45f };
        var head = new GameObject("Head", parent);
        var face = head.AddComponent<FaceBlendShapes>();

        Part(head.Transform, "Skull", PrimitiveShape.Sphere, skin, Vector3.Zero, new Vector3(1.6f, 1.85f, 1.7f));
        Part(head.Transform, "Neck", PrimitiveShape.Cylinder, skin, new Vector3(0, -0.98f, 0.05f), new Vector3(0.62f, 0.42f, 0.62f));
        // Nearly as large as the skull but shifted up and back, which leaves the face uncovered.
        Part(head.Transform, "Hair", PrimitiveShape.Sphere, hair, new Vector3(0, 0.32f, 0.16f), new Vector3(1.64f, 1.58f, 1.7f));
        Part(head.Transform, "Bangs", PrimitiveShape.Sphere, hair, new Vector3(0, 0.72f, -0.45f), new Vector3(1.3f, 0.45f, 0.7f));
        Part(head.Transform, "Bun", PrimitiveShape.Sphere, hair, new Vector3(0, 0.95f, 0.62f), new Vector3(0.78f, 0.74f, 0.74f));
        // Sits on the line from the hair's centre to the bun's, tilted by 1 radian, about 57
        // degrees.
        Part(head.Transform, "Band", PrimitiveShape.Torus, new Material(Color.FromHex("#FF5C8A")) { Glossiness = 0.6f },
            new Vector3(0, 0.72f, 0.46f), new Vector3(0.7f, 0.7f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.0f));

        var white = new Material(Color.FromHex("#FFFFFF")) { Glossiness = 0.5f };
        var pupil = new Material(Color.FromHex("#2A1E1A")) { Glossiness = 0.9f };
        var brow = new Material(Color.FromHex("#3B241A"));
        var lid = new Material(SkinColor) { Glossiness = 0.2f };
        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            Part(head.Transform, "Eye" + s, PrimitiveShape.Sphere, white, new Vector3(0.3f * side, 0.1f, -0.7f), new Vector3(0.34f, 0.36f, 0.2f));
            // Lies 0.09 further forward than the eye's centre so that it shows in front of the
            // white.
            Part(head.Transform, "Pupil" + s, PrimitiveShape.Sphere, pupil, new Vector3(0.3f * side, 0.08f, -0.79f), new Vector3(0.18f, 0.2f, 0.08f));
            var eyelid = Part(head.Transform, "Lid" + s, PrimitiveShape.Sphere, lid, new Vector3(0.3f * side, 0.36f, -0.7f), new Vector3(0.38f, 0.14f, 0.24f));
            // The squint pose lowers the lid's centre from 0.36 to 0.2 and raises its height from
            // 0.14 to 0.26, bringing it down over the eye at 0.1.
            face.AddPart(FaceBlendShapes.SquintShape, eyelid, new Vector3(0.3f * side, 0.2f, -0.72f), new Vector3(0.38f, 0.26f, 0.24f));
            // Multiplying the angle by side mirrors the tilt: 0.18 radians on the left, -0.18 on
            // the right.
            Part(head.Transform, "Brow" + s, PrimitiveShape.Cube, brow, new Vector3(0.3f * side, 0.42f, -0.74f), new Vector3(0.3f, 0.05f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f * side));
            Part(head.Transform, "Cheek" + s, PrimitiveShape.Sphere, new Material(Color.FromHex("#F59A9A")) { Glossiness = 0.1f },
                new Vector3(0.52f * side, -0.22f, -0.58f), new Vector3(0.3f, 0.18f, 0.12f));
        }
        Part(head.Transform, "Nose", PrimitiveShape.Sphere, skin, new Vector3(0, -0.1f, -0.84f), new Vector3(0.2f, 0.26f, 0.22f));
        var mouth = Part(head.Transform, "Mouth", PrimitiveShape.Sphere, new Material(Color.FromHex("#B53A4A")) { Glossiness = 0.4f },
            new Vector3(0, -0.46f, -0.72f), new Vector3(0.4f, 0.1f, 0.12f));
        face.AddPart(FaceBlendShapes.MouthOpenShape, mouth, new Vector3(0, -0.5f, -0.71f), new Vector3(0.5f, 0.3f, 0.14f));

        foreach (var side in new[] { -1f, 1f })
        {
            var ear = new GameObject(side < 0 ? LeftEarName : RightEarName, head.Transform);
            // The ear object gets a position but no scale, since a scale here would also stretch
            // the offsets of the hole and the earring start.
            ear.Transform.LocalPosition = new Vector3(0.84f * side, -0.08f, 0.04f);
            // Each lobe has its own copy of the material; with the shared one, tinting an ear
            // would recolour the skull, neck, nose and other ear.
            Part(ear.Transform, EarLobeName, PrimitiveShape.Sphere, skin.Clone(), Vector3.Zero, new Vector3(0.26f, 0.52f, 0.36f));
            Part(ear.Transform, EarHoleName, PrimitiveShape.Sphere, new Material(Color.FromHex("#8A4B3A")), new Vector3(0.06f * side, -0.17f, 0), new Vector3(0.07f));
            // An empty object that serves as a position only. In the head's frame the right one is
            // at x 0.84 + 0.06 = 0.90 and y -0.08 - 0.22 = -0.30, just below the hole's centre at
            // -0.25.
            new GameObject(EarringStartName, ear.Transform).Transform.LocalPosition = new Vector3(0.06f * side, -0.22f, 0);
        }
        return head;
    }

    /// <summary>
    /// Position and scale are relative to the parent passed as head, which may be an ear. The
    /// returned transform lets Build register the piece with FaceBlendShapes.
    /// </summary>
    private static Transform Part(Transform head, string name, PrimitiveShape shape, Material m, Vector3 pos, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name, head);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent(new MeshRenderer { Shape = shape, Material = m });
        return go.Transform;
    }
}
