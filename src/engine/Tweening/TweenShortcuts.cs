using System.Numerics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tweening;

/// <summary>
/// One call for the common tweens of a transform, a UI rectangle, a graphic or a renderer:
/// <c>t.ScaleTo(Vector3.One, 0.5f)</c> in place of a getter and setter pair. Like <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>
/// they leave the target to the caller, since which object may kill a tween differs from call to call.
/// </summary>
public static class TweenShortcuts
{
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration);

    /// <summary>The world position.</summary>
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration);

    /// <summary>The world height alone.</summary>
    public static Tween MoveYTo(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration);

    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tween MoveLocalXTo(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration);

    public static Tween MoveLocalYTo(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration);

    /// <summary>The world rotation.</summary>
    public static Tween RotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration);

    public static Tween RotateLocalTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration);

    /// <inheritdoc cref="TweenEngine.RotateBy"/>
    public static Tween RotateLocalBy(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.RotateBy(() => t.LocalRotation, v => t.LocalRotation = v, eulerDegrees, duration);

    public static Tween MoveAnchoredTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration);

    public static Tween MoveAnchoredXTo(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, end, duration);

    public static Tween MoveAnchoredYTo(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, end, duration);

    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, end, duration);

    public static Tween ColorTo(this TextMesh3D text, Color end, float duration) =>
        Tweens.To(() => text.Color, c => text.Color = c, end, duration);

    /// <summary>The colour of whatever material the renderer holds at each step.</summary>
    public static Tween ColorTo(this MeshRenderer r, Color end, float duration) =>
        Tweens.To(() => r.Material.Color, c => r.Material.Color = c, end, duration);
}
