using System.Numerics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tweening;

/// <summary>
/// One call for the common tweens of a transform, a UI rectangle, a graphic or a renderer:
/// <c>t.ScaleTo(Vector3.One, 0.5f)</c> in place of a getter and setter pair. Like <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>
/// they leave the target to the caller, since which object may kill a tween differs from call to call.
/// Their getters and setters take the object as an argument, so starting one allocates nothing.
/// </summary>
public static class TweenShortcuts
{
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, static o => o.LocalScale, static (o, v) => o.LocalScale = v, end, duration);

    /// <summary>The world position.</summary>
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, static o => o.Position, static (o, v) => o.Position = v, end, duration);

    /// <summary>The world height alone.</summary>
    public static Tween MoveYTo(this Transform t, float end, float duration) =>
        Tweens.To(t, static o => o.Position.Y, static (o, y) => o.Position = o.Position with { Y = y }, end, duration);

    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, static o => o.LocalPosition, static (o, v) => o.LocalPosition = v, end, duration);

    public static Tween MoveLocalXTo(this Transform t, float end, float duration) =>
        Tweens.To(t, static o => o.LocalPosition.X, static (o, x) => o.LocalPosition = o.LocalPosition with { X = x }, end, duration);

    public static Tween MoveLocalYTo(this Transform t, float end, float duration) =>
        Tweens.To(t, static o => o.LocalPosition.Y, static (o, y) => o.LocalPosition = o.LocalPosition with { Y = y }, end, duration);

    /// <summary>The world rotation.</summary>
    public static Tween RotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(t, static o => o.Rotation, static (o, v) => o.Rotation = v, end, duration);

    public static Tween RotateLocalTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(t, static o => o.LocalRotation, static (o, v) => o.LocalRotation = v, end, duration);

    /// <inheritdoc cref="TweenEngine.RotateBy"/>
    public static Tween RotateLocalBy(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.RotateBy(t, static o => o.LocalRotation, static (o, v) => o.LocalRotation = v, eulerDegrees, duration);

    public static Tween MoveAnchoredTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(rt, static o => o.AnchoredPosition, static (o, v) => o.AnchoredPosition = v, end, duration);

    public static Tween MoveAnchoredXTo(this RectTransform rt, float end, float duration) =>
        Tweens.To(rt, static o => o.AnchoredPosition.X, static (o, x) => o.AnchoredPosition = o.AnchoredPosition with { X = x }, end, duration);

    public static Tween MoveAnchoredYTo(this RectTransform rt, float end, float duration) =>
        Tweens.To(rt, static o => o.AnchoredPosition.Y, static (o, y) => o.AnchoredPosition = o.AnchoredPosition with { Y = y }, end, duration);

    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        Tweens.To(g, static o => o.Color, static (o, c) => o.Color = c, end, duration);

    public static Tween ColorTo(this TextMesh3D text, Color end, float duration) =>
        Tweens.To(text, static o => o.Color, static (o, c) => o.Color = c, end, duration);

    /// <summary>The colour of whatever material the renderer holds at each step.</summary>
    public static Tween ColorTo(this MeshRenderer r, Color end, float duration) =>
        Tweens.To(r, static o => o.Material.Color, static (o, c) => o.Material.Color = c, end, duration);
}
