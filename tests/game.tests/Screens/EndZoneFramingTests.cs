using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens.Tutorials;
using Lustrava.Game.Tests.Gameplay;
using Lustrava.Engine.Splines;

namespace Lustrava.Game.Tests.Screens;

/// <summary>
/// What the end zone's camera shows against the interface drawn over it: the "$" display must
/// stay in sight of the player, at every window shape.
/// </summary>
public class EndZoneFramingTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 360, 1200 }, { 960, 1280 } };

    /// <summary>Where a world point lands in the window, as the scene renderer projects it (y down).</summary>
    private static Vector2 Project(VirtualCamera camera, Vector3 world, Vector2 screen)
    {
        var eye = camera.Transform.Position;
        var view = Matrix4x4.CreateLookAt(eye, camera.LookAt!.Position, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, screen.X / screen.Y, 0.1f, 500f);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        return new Vector2((clip.X / clip.W + 1) / 2 * screen.X, (1 - clip.Y / clip.W) / 2 * screen.Y);
    }

    /// <summary>The window rectangle a primitive part (a unit shape scaled by its transform) covers.</summary>
    private static Rect Covered(VirtualCamera camera, Transform part, Vector2 screen)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var x in new[] { -0.5f, 0.5f })
        foreach (var y in new[] { -0.5f, 0.5f })
        foreach (var z in new[] { -0.5f, 0.5f })
        {
            var p = Project(camera, part.TransformPoint(new Vector3(x, y, z)), screen);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static GameObject ScaleZone()
    {
        var track = new Spline([Vector3.Zero, new Vector3(0, 0, -12), new Vector3(0, 0, -24)]);
        var root = new GameObject("Level");
        var rig = PlayerBuilder.Build(root.Transform, track);
        return EndZoneBuilder.Build(root.Transform, EndZoneBuilder.Scale, track, 6f, rig.Movement);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_tap_tutorials_hand_leaves_the_dollar_display_in_sight(int width, int height)
    {
        using var host = new GameplayHost(width, height);
        var screen = new Vector2(width, height);
        var zone = ScaleZone();
        var tutorials = TutorialViews.Build();
        host.Frames(1);
        // The run's own "Drag To Start" hint is over by the time the head reaches the scale.
        if (tutorials.ActiveTutorial is not null) TutorialController.StopActiveTutorial();
        host.Frames(2);
        // Shown as the scale shows it; the hand pulses smaller, so its own size is the most it covers.
        TutorialController.Play(TutorialType.Tap, null, "Tap to Drop Earrings", 1f);
        host.Frames(1);
        var tap = tutorials.Tutorials[TutorialType.Tap];
        Assert.True(tap.GameObject.ActiveInHierarchy, "the tap hint is not showing");
        tap.HandImage!.Transform.LocalScale = Vector3.One;
        var camera = zone.GetComponentInChildren<VirtualCamera>(includeInactive: true)!;
        var display = Covered(camera, zone.Transform.Find("Display")!, screen);
        var hand = tap.HandImage.GetScreenRect();
        var caption = tap.Text!.RectTransform.GetScreenRect();
        Assert.True(display.Width > 20 && display.Y > 0 && display.Y + display.Height < height, $"the display is not in the picture: {display}");
        Assert.False(Overlap(hand, display), $"the hand {hand} covers the display {display} at {width} x {height}");
        Assert.False(Overlap(caption, display), $"the caption {caption} covers the display {display} at {width} x {height}");
        Assert.False(Overlap(hand, caption), $"the hand {hand} covers the caption {caption} at {width} x {height}");
        Assert.True(hand.Y >= 0 && hand.X >= 0 && hand.X + hand.Width <= width, $"the hand {hand} leaves the window at {width} x {height}");
        Assert.True(hand.Height >= 0.08f * height, $"the hand {hand} is too small to see at {width} x {height}");
    }
}
