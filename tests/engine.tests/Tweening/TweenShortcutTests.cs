/*
 * Runs every tween shortcut on transforms, UI graphics and a mesh renderer and checks that the
 * driven property lands on its end value. The theory takes a name from Shortcuts, builds the same
 * small scene for it, and picks from a switch the started tween, a function that reads the
 * property back, and the expected value. After enough frames to finish the tween it compares the
 * two through the Round overloads, which hide float noise.
 */
using System.Numerics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.Tweening;

public class TweenShortcutTests
{
    /// <summary>
    /// A quarter turn about Y, which takes UnitX to (0, 0, -1). RotateLocalBy with (0, 90, 0)
    /// degrees must end at the same rotation.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>Each shortcut, the value it drives read back, and where it ends.</summary>
    public static TheoryData<string> Shortcuts => new()
    {
        "scale", "move", "move y", "move local", "move local x", "move local y", "rotate", "rotate local", "rotate local by",
        "anchored", "anchored x", "anchored y", "graphic colour", "renderer colour",
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_shortcut_drives_its_own_property_to_the_end_and_leaves_the_target_to_the_caller(string shortcut)
    {
        using var t = new TestLoop();
        // The parent's offset separates world from local space: local (1, 2, 3) is world (11, 2,
        // 3). So "move y" to 9 must read (11, 9, 3), while "move local x" to -1 must read (-1, 2,
        // 3).
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var go = new GameObject("go", parent);
        var tr = go.Transform;
        tr.LocalPosition = new Vector3(1, 2, 3);
        var rect = new GameObject("rect").AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(5, 6);
        var image = new GameObject("image").AddComponent<Image>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Color.White);

        // The casts in the first arm give the tuple its common type, so the other arms can return
        // plain lambdas and values. A name added to Shortcuts needs its own arm, because an
        // unmatched name runs the renderer check.
        var (tween, read, expected) = shortcut switch
        {
            "scale" => (tr.ScaleTo(new Vector3(2), 0.5f), (Func<object>)(() => tr.LocalScale), (object)new Vector3(2)),
            "move" => (tr.MoveTo(new Vector3(0, 1, 0), 0.5f), () => tr.Position, new Vector3(0, 1, 0)),
            "move y" => (tr.MoveYTo(9, 0.5f), () => tr.Position, new Vector3(11, 9, 3)),
            "move local" => (tr.MoveLocalTo(Vector3.Zero, 0.5f), () => tr.LocalPosition, Vector3.Zero),
            "move local x" => (tr.MoveLocalXTo(-1, 0.5f), () => tr.LocalPosition, new Vector3(-1, 2, 3)),
            "move local y" => (tr.MoveLocalYTo(-2, 0.5f), () => tr.LocalPosition, new Vector3(1, -2, 3)),
            "rotate" => (tr.RotateTo(Turned, 0.5f), () => Round(tr.Rotation), Round(Turned)),
            "rotate local" => (tr.RotateLocalTo(Turned, 0.5f), () => Round(tr.LocalRotation), Round(Turned)),
            "rotate local by" => (tr.RotateLocalBy(new Vector3(0, 90, 0), 0.5f), () => Round(tr.LocalRotation), Round(Turned)),
            "anchored" => (rect.MoveAnchoredTo(Vector2.Zero, 0.5f), () => rect.AnchoredPosition, Vector2.Zero),
            "anchored x" => (rect.MoveAnchoredXTo(0, 0.5f), () => rect.AnchoredPosition, new Vector2(0, 6)),
            "anchored y" => (rect.MoveAnchoredYTo(0, 0.5f), () => rect.AnchoredPosition, new Vector2(5, 0)),
            "graphic colour" => (image.ColorTo(Color.Red, 0.5f), () => image.Color, Color.Red),
            _ => (renderer.ColorTo(Color.Red, 0.5f), () => renderer.Material.Color, Color.Red),
        };

        // A shortcut sets no Target by itself; that is left to whoever called it.
        Assert.Null(tween.Target);
        t.Frames(60);

        // Vectors are rounded to three decimals before comparing. Rotations already arrive as
        // rounded vectors, so a second rounding changes nothing, and colours must match exactly.
        Assert.Equal(expected, read() is Vector3 v ? Round(v) : read() is Vector2 w ? Round(w) : read());
        Assert.False(tween.IsAlive);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    // The sign of a quaternion is free; compare the rotation, not the four numbers.
    private static Vector3 Round(Quaternion q) => Round(Vector3.Transform(Vector3.UnitX, q));
}
