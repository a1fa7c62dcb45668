/*
 * Assembles the end zone from primitives, colliders, pose markers and a camera, all placed in a
 * local frame at the track's end. Build sets up that frame and the trigger, adds the stage and
 * confetti, then hands over to BuildScale or BuildPlatform, which finish by putting a controller
 * on the trigger with references to what they made. Part makes visible shapes only, so whatever
 * earrings must collide with gets its collider separately. Many offsets depend on each other, so
 * moving one piece usually means moving its neighbours.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Splines;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>
/// Builds a level's end zone past the end of the track: a trigger the head runs into, a stage,
/// the zone's camera and confetti, and either the scale with its "$" display or the sinking platform.
/// The zone's frame has its origin at the track's end, -z pointing on along the track.
/// </summary>
public static class EndZoneBuilder
{
    public const string Scale = "scale";
    public const string Platform = "platform";

    /// <summary>Where, in the zone's frame, the head waits over the scale or the platform.</summary>
    public static readonly Vector3 StageCenter = new(0, 0, -6.5f);

    /// <summary>
    /// Height of the platform's surface: just above the stage disc, whose top is at -0.12 + 0.15 =
    /// 0.03, and the runway, whose top is at 0.04.
    /// </summary>
    private const float PlatformTop = 0.06f;

    /// <summary>
    /// Used for both the collider and the visible top, so the two stay the same size; trim and
    /// inlay are derived from it.
    /// </summary>
    private static readonly Vector3 PlatformSize = new(8.4f, 0.4f, 11f);

    /// <summary>
    /// A half turn about y: the head looks back along +z, where the zone's camera stands.
    /// </summary>
    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Builds the zone of the given kind; the returned root carries the end-zone controller.</summary>
    public static GameObject Build(Transform parent, string kind, Spline track, float trackWidth, MovementController movement)
    {
        var root = new GameObject("EndZone", parent);
        var end = track.EvaluatePosition(1f);
        var tangent = track.EvaluateTangent(1f);
        // The slope is dropped so the zone stands level even when the track ends on a hill. A
        // tangent that is almost vertical leaves nothing to normalize, so -z is used instead.
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        root.Transform.Position = end;
        root.Transform.Rotation = Transform.LookRotation(flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Vector3.UnitZ, Vector3.UnitY);

        var trigger = new GameObject("Trigger", root.Transform);
        // The track arrives from +z, so the trigger reaches from z 4.3 to 2.7 and is met before
        // the track's end. It is 2 units wider than the track on each side and stands from y 0 to
        // 5.
        trigger.Transform.LocalPosition = new Vector3(0, 2.5f, 3.5f);
        trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(trackWidth + 4f, 5f, 1.6f) });

        Stage(root.Transform, trackWidth);
        // A fixed floor would go on holding the chains after the platform sinks, so the platform
        // zone gets none.
        if (kind != Platform) StageFloor(root.Transform);
        ConfettiBuilder.Build(root.Transform, new Vector3(-4.5f, 0.4f, -4f), new Vector3(4.5f, 0.4f, -4f), new Vector3(0, 8.5f, -6.5f));
        // Any kind other than Platform, unknown strings included, builds the scale.
        if (kind == Platform) BuildPlatform(root.Transform, trigger, movement);
        else BuildScale(root.Transform, trigger, movement);
        return root;
    }

    private static void BuildScale(Transform zone, GameObject trigger, MovementController movement)
    {
        var c = StageCenter;
        var body = Part(zone, "ScaleBody", PrimitiveShape.Cube, Mat("#3B4A6B", 0.35f), c + new Vector3(0, 0.8f, 0), new Vector3(4.4f, 1.6f, 3.4f));
        // EarringChainController measures in this part's scaled local space: its 0.45 limit means
        // 0.45 × 4.6 = 2.07 units sideways and 0.45 × 3.6 = 1.62 in depth. Resizing the pan
        // therefore also moves the spots where shed earrings are dropped.
        var pan = Part(zone, "ScalePan", PrimitiveShape.Cube, Mat("#DDE3EA", 0.85f), c + new Vector3(0, 1.66f, 0), new Vector3(4.6f, 0.14f, 3.6f));
        pan.GameObject.AddComponent(new BoxCollider());
        foreach (var side in new[] { -1f, 1f })
        {
            Part(zone, "Rim", PrimitiveShape.Cube, Mat("#FFC933", 0.6f), c + new Vector3(2.3f * side, 1.85f, 0), new Vector3(0.14f, 0.3f, 3.6f));
            Part(zone, "Foot", PrimitiveShape.Cylinder, Mat("#1E2A3A", 0.3f), c + new Vector3(1.8f * side, 0.08f, 1.3f), new Vector3(0.5f, 0.16f, 0.5f));
            Part(zone, "Foot", PrimitiveShape.Cylinder, Mat("#1E2A3A", 0.3f), c + new Vector3(1.8f * side, 0.08f, -1.3f), new Vector3(0.5f, 0.16f, 0.5f));
        }
        Part(zone, "Rim", PrimitiveShape.Cube, Mat("#FFC933", 0.6f), c + new Vector3(0, 1.85f, -1.8f), new Vector3(4.6f, 0.3f, 0.14f));
        // A low glass lip in front keeps shed earrings on the pan without hiding them.
        var lip = Part(zone, "Lip", PrimitiveShape.Cube, new Material(Color.FromHex("#CFF3FF").WithAlpha(0.45f)) { Glossiness = 0.9f },
            c + new Vector3(0, 1.95f, 1.78f), new Vector3(4.6f, 0.5f, 0.08f));
        lip.GameObject.AddComponent(new BoxCollider());
        // The walls stand well above the rims and reach outwards, so an earring bouncing off the pan
        // or flung by a shake stays on the scale.
        foreach (var side in new[] { -1f, 1f })
        {
            // The inner face is at 2.5 - 0.27 = 2.23, level with the rim's inner face at 2.3 -
            // 0.07, so earrings stop where the rim is seen. The rims themselves have no collider.
            var wall = new GameObject("RimWall", zone);
            wall.Transform.LocalPosition = c + new Vector3((2.3f + 0.2f) * side, 2.7f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.54f, 2f, 3.6f) });
        }
        var back = new GameObject("RimWall", zone);
        back.Transform.LocalPosition = c + new Vector3(0, 2.7f, -1.8f - 0.2f);
        // At 5.4 wide it reaches x ±2.7 and overlaps the side walls, which leaves no gap in the
        // corners.
        back.AddComponent(new BoxCollider { Size = new Vector3(5.4f, 2f, 0.54f) });
        _ = body;

        // The lid is hinged at the back edge and lies over the pan until the zone opens it.
        var door = new GameObject("ScaleDoorPivot", zone).Transform;
        // EndGameController turns this pivot by -100 degrees about x, which lifts the lid's front
        // edge and leans it 10 degrees past upright. The pivot stays unscaled so that lid and
        // handle are not distorted.
        door.LocalPosition = c + new Vector3(0, 1.78f, -1.8f);
        // Shifted by half its depth, so its back edge lies on the hinge. Its underside, 1.78 -
        // 0.05 = 1.73, rests on the pan's top.
        Part(door, "Lid", PrimitiveShape.Cube, Mat("#F2F4F8", 0.7f), new Vector3(0, 0, 1.8f), new Vector3(4.6f, 0.1f, 3.6f));
        Part(door, "Handle", PrimitiveShape.Cube, Mat("#FFC933", 0.6f), new Vector3(0, 0.1f, 3.45f), new Vector3(1.2f, 0.1f, 0.14f));

        Part(zone, "Display", PrimitiveShape.Cube, Mat("#141B28", 0.8f), c + new Vector3(0, 0.85f, 1.72f), new Vector3(2.8f, 1f, 0.08f));
        var textGo = new GameObject("ScaleText", zone);
        // The display's front face is at 1.72 + 0.04 = 1.76; the text floats 0.02 before it so the
        // two don't flicker.
        textGo.Transform.LocalPosition = c + new Vector3(0, 0.85f, 1.78f);
        // The starting text matches the ScaleValue of 0 given to the controller below, from which
        // the display counts up.
        var text = textGo.AddComponent(new TextMesh3D { Text = "$0", Color = Color.FromHex("#7CFFA0"), CharacterSize = 0.7f, Bold = true, Alignment = TextAnchor.MiddleCenter });

        var endPos = Pose(zone, "HeadEndGamePos", c + new Vector3(0, 4.7f, 0), FacingBack);
        // The shake is applied first and the half turn after it, so yaw and roll are in the head's
        // own frame. Left mirrors right, and both share the position of the resting pose.
        var right = Pose(zone, "HeadShakeRightPos", endPos.LocalPosition, FacingBack * Turn.Euler(0, 12f, -34f));
        var left = Pose(zone, "HeadShakeLeftPos", endPos.LocalPosition, FacingBack * Turn.Euler(0, -12f, 34f));
        var camera = ZoneCamera(zone, new Vector3(0, 7.4f, 3.6f), c + new Vector3(0, 2.7f, 0));

        // The controller sits on the Trigger child, not on the root that Build returns. Its
        // properties are set before AddComponent receives it, so they are in place for its first
        // callback.
        trigger.AddComponent(new EndGameController
        {
            MovementController = movement,
            Camera = camera,
            DigitalScalePos = pan,
            HeadEndGamePos = endPos,
            HeadShakeRightPos = right,
            HeadShakeLeftPos = left,
            ScaleDoorPivot = door,
            ScaleText = text,
            ScaleValue = 0f,
        });
    }

    private static void BuildPlatform(Transform zone, GameObject trigger, MovementController movement)
    {
        var c = StageCenter;
        // The platform is the whole floor the chains can come to lie on, so sinking it frees them.
        var platform = new GameObject("BottomPlatform", zone);
        // The centre lies half a thickness below the surface: 0.06 - 0.2 = -0.14. In depth the
        // platform covers z -10.8 to 0.2, from the stage's back to just past the track's end.
        platform.Transform.LocalPosition = new Vector3(0, PlatformTop - PlatformSize.Y / 2, c.Z + 1.2f);
        // Kinematic, so the weight of earrings can't push it down; it moves only when code moves
        // it.
        platform.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        platform.AddComponent(new BoxCollider { Size = PlatformSize, Friction = 0.4f });
        platform.AddComponent<EarringPlatformCollision>();
        Part(platform.Transform, "Top", PrimitiveShape.Cube, Mat("#FF7BA5", 0.55f), Vector3.Zero, PlatformSize);
        Part(platform.Transform, "Trim", PrimitiveShape.Cube, Mat("#FFFFFF", 0.6f), new Vector3(0, PlatformSize.Y / 2 + 0.01f, 0),
            new Vector3(PlatformSize.X - 0.6f, 0.02f, PlatformSize.Z - 0.6f));
        // Lies 0.01 higher than the trim and is inset further, so the trim shows as a border and
        // the faces don't coincide.
        Part(platform.Transform, "Inlay", PrimitiveShape.Cube, Mat("#FF9CBE", 0.4f), new Vector3(0, PlatformSize.Y / 2 + 0.02f, 0),
            new Vector3(PlatformSize.X - 1.2f, 0.02f, PlatformSize.Z - 1.2f));
        // Its top, -3.2 + 3 = -0.2, meets the platform's underside, and as a child it sinks along.
        Part(platform.Transform, "Piston", PrimitiveShape.Cylinder, Mat("#AEB8C6", 0.8f), new Vector3(0, -3.2f, 0), new Vector3(1.2f, 6f, 1.2f));

        // The posts belong to the zone and stay put when the platform sinks. Their inner sides, at
        // 4.4 - 0.12 = 4.28, clear the platform's edge at 4.2.
        foreach (var x in new[] { -4.4f, 4.4f })
        {
            foreach (var z in new[] { c.Z - 4.4f, c.Z + 5.9f })
        {
            Part(zone, "Post", PrimitiveShape.Cylinder, Mat("#FFFFFF", 0.5f), new Vector3(x, 1.6f, z), new Vector3(0.24f, 3.2f, 0.24f));
            Part(zone, "PostTop", PrimitiveShape.Sphere, Mat("#FFC933", 0.7f), new Vector3(x, 3.3f, z), new Vector3(0.46f));
        }
        }

        // A glass screen at the back of the stage, hinged at its foot; it falls open away from the camera.
        var door = new GameObject("ScaleDoorPivot", zone).Transform;
        // At z -11 the screen stands just behind the platform's back edge at -10.8.
        door.LocalPosition = new Vector3(0, 0.05f, c.Z - 4.5f);
        Part(door, "Glass", PrimitiveShape.Cube, new Material(Color.FromHex("#9FE3FF").WithAlpha(0.55f)) { Glossiness = 0.95f }, new Vector3(0, 1.6f, 0), new Vector3(8.2f, 3.2f, 0.08f));
        Part(door, "Frame", PrimitiveShape.Cube, Mat("#FFC933", 0.6f), new Vector3(0, 3.2f, 0), new Vector3(8.3f, 0.14f, 0.14f));

        var endPos = Pose(zone, "HeadEndGamePos", c + new Vector3(0, 5.8f, 0), FacingBack);
        var camera = ZoneCamera(zone, new Vector3(0, 8.6f, 5f), c + new Vector3(0, 2.4f, 0));

        trigger.AddComponent(new NewEndGameController
        {
            MovementController = movement,
            Camera = camera,
            HeadEndGamePos = endPos,
            ScaleDoorPivot = door,
            BottomPlatform = platform.Transform,
        });
    }

    private static void Stage(Transform zone, float trackWidth)
    {
        var c = StageCenter;
        Part(zone, "Stage", PrimitiveShape.Cylinder, Mat("#FFFFFF", 0.3f), c + new Vector3(0, -0.12f, 0), new Vector3(11f, 0.3f, 11f));
        // Wider than the stage and with a lower top (-0.05 against 0.03), so it shows as a 0.4
        // wide band around it.
        Part(zone, "StageRing", PrimitiveShape.Cylinder, Mat("#FF5C8A", 0.4f), c + new Vector3(0, -0.2f, 0), new Vector3(11.8f, 0.3f, 11.8f));
        // Spans z 1.5 to -1.1 and so bridges the track's end at 0 and the stage's front edge at
        // -1.
        Part(zone, "Runway", PrimitiveShape.Cube, Mat("#FFFFFF", 0.3f), new Vector3(0, -0.06f, 0.2f), new Vector3(trackWidth, 0.2f, 2.6f));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(zone, "Lamp", PrimitiveShape.Sphere, new Material(Color.FromHex("#FFF3B0")) { Emission = Color.FromHex("#C9A640") },
                c + new Vector3(5.6f * side, 0.35f, 2.8f), new Vector3(0.45f));
            Part(zone, "Lamp", PrimitiveShape.Sphere, new Material(Color.FromHex("#FFF3B0")) { Emission = Color.FromHex("#C9A640") },
                c + new Vector3(5.6f * side, 0.35f, -2.8f), new Vector3(0.45f));
        }
    }

    /// <summary>Solid ground on the stage so trailing chains slide over it.</summary>
    private static void StageFloor(Transform zone)
    {
        var floor = new GameObject("StageFloor", zone);
        // The top is at -0.47 + 0.5 = 0.03, flush with the visible stage disc, so chains seem to
        // lie on the disc.
        floor.Transform.LocalPosition = StageCenter + new Vector3(0, -0.47f, 1.2f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(11f, 1f, 13.4f), Friction = 0.3f });
    }

    private static VirtualCamera ZoneCamera(Transform zone, Vector3 at, Vector3 lookAt)
    {
        var target = new GameObject("ZoneCameraTarget", zone).Transform;
        target.LocalPosition = lookAt;
        var go = new GameObject("ZoneCamera", zone);
        go.Transform.LocalPosition = at;
        var cam = go.AddComponent(new VirtualCamera { Priority = 20, LookAt = target, FieldOfView = 58f });
        // Stays off while the level is played; for the scale, EndGameController.Enter switches it
        // on.
        go.SetActive(false);
        return cam;
    }

    private static Transform Pose(Transform zone, string name, Vector3 at, Quaternion rotation)
    {
        var t = new GameObject(name, zone).Transform;
        t.LocalPosition = at;
        t.LocalRotation = rotation;
        return t;
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one part leaves the others alone.
    /// </summary>
    private static Material Mat(string hex, float gloss) => new(Color.FromHex(hex)) { Glossiness = gloss };

    /// <summary>
    /// Scale is set on the object itself and would stretch its children too; parts that must move
    /// together hang from an unscaled parent instead.
    /// </summary>
    private static Transform Part(Transform parent, string name, PrimitiveShape shape, Material m, Vector3 pos, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent(new MeshRenderer { Shape = shape, Material = m });
        return go.Transform;
    }
}
