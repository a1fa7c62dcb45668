/*
 * Measures how close the head comes to the picture's side edges when it is steered as far as it
 * can go. WidestReach plays a level with a finger held down, pins the player to one side and
 * projects both sides of the head into the camera on each frame after the first second. The theory
 * then bounds the largest share it returns.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class CameraFollowTests
{
    /// <summary>Largest share of the half-width of a 9:16 picture that the head's sides reach, over the run.</summary>
    private static float WidestReach(string template, float side)
    {
        using var host = new GameTestHost();
        // The host reads levels from its own temp folder, so the template is copied there from the
        // build output before the scene is built.
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", $"Level_{template}.json");
        File.Copy(file, Path.Combine(host.Folder, "assets", "Levels", Path.GetFileName(file)));
        var started = false;
        InGameController.GameStarted += () => started = true;
        GameScene.Build([template]);
        Assert.True(host.RunUntil(() => started), "the level never started");
        PointerInput.PointerDown(new Vector2(270, 700));
        var movement = Scene.Current.FindObjectOfType<MovementController>()!;
        var head = Scene.Current.FindObjectOfType<HeadBehaviour>()!;
        var camera = Camera.Main!;
        // Half the picture's width at distance 1: the tangent of half the vertical angle times the
        // aspect. An angle of 60 degrees would give 0.577 * 0.5625, about 0.325.
        var halfWidth = MathF.Tan(camera.FieldOfView / 2 * MathF.PI / 180) * 9f / 16f;
        var widest = 0f;
        for (var frame = 0; frame < 60 * 12 && !Scene.Current.FindObjectOfType<LevelBehaviour>()!.InEndZone; frame++)
        {
            var p = movement.PlayerTransform!;
            // Set again before each frame, so the player enters every step at the limit whatever
            // the movement code did in the last one.
            p.LocalPosition = new Vector3(side * movement.MoveRange, p.LocalPosition.Y, p.LocalPosition.Z);
            host.Frames(1);
            if (frame < 60) continue; // the camera settles behind the head first
            var inverse = Quaternion.Inverse(camera.Transform.Rotation);
            // The head is about 2.2 units wide: both of its sides must be in the picture.
            foreach (var offset in new[] { -1.1f, 1.1f })
            {
                var edge = head.Transform.Position + Vector3.Transform(new Vector3(offset, 0, 0), head.Transform.Rotation);
                var v = Vector3.Transform(edge - camera.Transform.Position, inverse);
                // The camera looks along negative Z, so a point at zero or above is not in front
                // of it and the division below would mean nothing.
                if (v.Z >= 0) continue;
                // Sideways offset over depth, as a share of the half-width: 1 is the picture's
                // edge. With 0.325, an X of 1.5 at depth 6 gives 0.25 / 0.325, about 0.77.
                widest = Math.Max(widest, MathF.Abs(v.X / -v.Z) / halfWidth);
            }
        }
        return widest;
    }

    [Theory]
    [InlineData("Harbor", 1f)]
    [InlineData("Harbor", -1f)]
    [InlineData("Canyon", 1f)]
    public void At_the_steering_limit_the_head_stays_whole_in_a_portrait_picture(string template, float side)
    {
        var widest = WidestReach(template, side);
        // The lower bound catches a run that measured nothing, since the result starts at 0; the
        // upper one keeps a margin of 8 percent at the edge.
        Assert.InRange(widest, 0.1f, 0.92f);
    }
}
