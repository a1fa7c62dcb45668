/*
 * Runs virtual cameras through a test loop and checks where the main camera ends up. The brain
 * sits on the main camera's object, picks the live virtual camera by priority and writes its
 * position and field of view to the real camera. MainCamera and Fixed build the scene; each test
 * then steps frames and reads the main camera's transform. Frames must run before any change
 * shows, because the cameras are evaluated inside the loop.
 */
using System.Numerics;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Tests.Cameras;

public sealed class CameraBrainTests
{
    private static (CameraBrain Brain, GameObject Camera) MainCamera(TestLoop t)
    {
        var go = new GameObject(t.Scene, "Main Camera") { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        return (go.AddComponent<CameraBrain>(), go);
    }

    private static VirtualCamera Fixed(TestLoop t, string name, Vector3 at, int priority, float fov = 60)
    {
        var go = new GameObject(t.Scene, name);
        go.Transform.Position = at;
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void Highest_priority_camera_drives_the_main_camera()
    {
        using var t = new TestLoop();
        var (_, main) = MainCamera(t);
        Fixed(t, "Low", new Vector3(1, 0, 0), 5);
        var high = Fixed(t, "High", new Vector3(2, 0, 0), 20);
        t.Frames(1);

        // The exact position after one frame shows that the first live camera is taken without a
        // blend.
        Assert.Equal(new Vector3(2, 0, 0), main.Transform.Position);
        high.GameObject.SetActive(false);
        // Losing the high camera starts a blend back to the low one, so enough frames are run for
        // it to finish.
        t.Frames(60);
        Assert.Equal(new Vector3(1, 0, 0), main.Transform.Position);
    }

    [Fact]
    public void After_a_cut_the_next_live_camera_is_taken_at_once_and_later_changes_blend_again()
    {
        using var t = new TestLoop();
        var (brain, main) = MainCamera(t);
        var old = Fixed(t, "OldLevel", new Vector3(50, 0, 0), 10);
        t.Frames(2);
        EngineObject.Destroy(old.GameObject);
        // The cut is asked for before the new camera exists, so the brain has to remember it until
        // the next camera goes live. Otherwise the view would glide in from x = 50.
        brain.Cut();
        Fixed(t, "NewLevel", Vector3.Zero, 10);
        t.Frames(1);
        Assert.False(brain.IsBlending);
        Assert.Equal(Vector3.Zero, main.Transform.Position);

        // The cut was used up by the change above, so this change blends as usual.
        Fixed(t, "Zone", new Vector3(10, 0, 0), 20);
        t.Frames(2);
        Assert.True(brain.IsBlending);
    }

    [Fact]
    public void Activating_a_higher_camera_blends_with_ease_in_out()
    {
        using var t = new TestLoop();
        var (brain, main) = MainCamera(t);
        Fixed(t, "Run", Vector3.Zero, 10, fov: 60);
        // Lets the first camera settle, so that the next one starts a blend instead of being taken
        // at once.
        t.Frames(2);
        var end = Fixed(t, "End", new Vector3(10, 0, 0), 20, fov: 40);

        t.Frames(6, 1.0 / 50);   // 0.12 s
        var early = main.Transform.Position.X;
        t.Frames(7, 1.0 / 50);   // 0.26 s: just past the midpoint
        Assert.True(brain.IsBlending);
        Assert.Same(end, brain.ActiveVirtualCamera);
        var mid = main.Transform.Position.X;
        t.Frames(13, 1.0 / 50);  // 0.52 s: done

        // The blend lasts 0.5 s, so 0.12 s is 0.24 of it: 3·0.0576 - 2·0.0138 = 0.145, or about
        // 1.45 of the 10 units.
        Assert.InRange(early, 0.3f, 1.5f);     // slow start: linear would be 2.4
        Assert.InRange(mid, 5f, 6.2f);         // 3t²−2t³ at 0.52 is 5.3
        Assert.Equal(10f, main.Transform.Position.X, 3);
        Assert.False(brain.IsBlending);
        Assert.Equal(40f, main.GetComponent<Camera>()!.FieldOfView, 3);
        Assert.Equal(0.5f, CameraBrain.EaseInOut(0.5f), 5);
    }

    /// <summary>
    /// World ignores the head's rotation, TargetHeading uses just its turn about the vertical axis,
    /// and Target uses the whole rotation, pitch included.
    /// </summary>
    [Theory]
    [InlineData(FollowSpace.World)]
    [InlineData(FollowSpace.TargetHeading)]
    [InlineData(FollowSpace.Target)]
    public void Follow_offset_is_read_in_the_chosen_frame(FollowSpace space)
    {
        using var t = new TestLoop();
        var (_, main) = MainCamera(t);
        var head = new GameObject(t.Scene, "Head");
        head.Transform.Position = new Vector3(0, 1, 0);
        // Heading turned 90° to the left (facing -X), nose pitched 30° down.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 6);
        head.Transform.Rotation = rotation;
        var cam = new GameObject(t.Scene, "PlayerCam").AddComponent<VirtualCamera>();
        cam.Follow = head.Transform;
        cam.LookAt = head.Transform;
        cam.FollowOffset = new Vector3(0, 3, 8);
        cam.OffsetSpace = space;
        t.Frames(1);

        // The heading turns (0, 3, 8) into (8, 3, 0), and the head's height adds 1. With the pitch
        // as well, the offset becomes about (5.43, 6.60, 0), which puts the camera near (5.43,
        // 7.60, 0).
        var expected = space switch
        {
            FollowSpace.World => new Vector3(0, 4, 8),
            FollowSpace.TargetHeading => new Vector3(8, 4, 0),
            _ => new Vector3(0, 1, 0) + Vector3.Transform(new Vector3(0, 3, 8), rotation),
        };
        Assert.True(Vector3.Distance(expected, main.Transform.Position) < 1e-3f, $"camera at {main.Transform.Position}, expected {expected}");
        var towardsHead = Vector3.Normalize(head.Transform.Position - main.Transform.Position);
        Assert.True(Vector3.Dot(main.Transform.Forward, towardsHead) > 0.999f, "it looks at the head");
    }

    [Fact]
    public void Damped_follow_lags_then_catches_up()
    {
        using var t = new TestLoop();
        var (_, main) = MainCamera(t);
        var head = new GameObject(t.Scene, "Head");
        var cam = new GameObject(t.Scene, "PlayerCam").AddComponent<VirtualCamera>();
        cam.Follow = head.Transform;
        cam.OffsetSpace = FollowSpace.World;
        cam.FollowOffset = new Vector3(0, 0, 5);
        cam.PositionDamping = 0.2f;
        // Places the camera before the head jumps, so the frames after it measure the damping and
        // not the start.
        t.Frames(1);
        head.Transform.Position = new Vector3(0, 0, -10);
        t.Frames(6);
        var lagging = main.Transform.Position.Z;
        t.Frames(120);

        // The jump moves the goal from z = 5 to z = -5. After six frames the camera must have
        // covered at least one unit without passing the goal.
        Assert.InRange(lagging, -5f, 4f);
        Assert.Equal(-5f, main.Transform.Position.Z, 2);
    }
}
