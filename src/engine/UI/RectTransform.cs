using System.Numerics;

namespace Lustrava.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (0..1, from the parent's top-left)
/// span a region, <see cref="SizeDelta"/> adds to it, the pivot is placed at the anchor point plus
/// <see cref="AnchoredPosition"/>. The object's transform scale scales the element around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference units (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent, with margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent (both anchors equal).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Rectangle before scaling, in the canvas's reference units.</summary>
    public Rect GetLocalLayoutRect()
    {
        var parent = ParentRect();
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var anchorRef = Vector2.Lerp(aMin, aMax, Pivot);
        var pivotPos = anchorRef + AnchoredPosition;
        return new Rect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    /// <summary>Where the element is drawn, in reference units, with the scales of it and its parents applied.</summary>
    public Rect GetWorldRect()
    {
        var r = GetLocalLayoutRect();
        var pivotPos = new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        var s = Transform.LocalScale;
        var scaled = new Rect(pivotPos.X - r.Width * Pivot.X * s.X, pivotPos.Y - r.Height * Pivot.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        // Parents' scales apply around their own pivots: map through each parent's transformation.
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var prt = p.GameObject.GetComponent<RectTransform>();
            if (prt is null) break;
            var ps = p.LocalScale;
            if (ps.X == 1 && ps.Y == 1) continue;
            var pr = prt.GetLocalLayoutRect();
            var pp = new Vector2(pr.X + pr.Width * prt.Pivot.X, pr.Y + pr.Height * prt.Pivot.Y);
            scaled = new Rect(pp.X + (scaled.X - pp.X) * ps.X, pp.Y + (scaled.Y - pp.Y) * ps.Y, scaled.Width * ps.X, scaled.Height * ps.Y);
        }
        return scaled;
    }

    /// <summary>Where the element is drawn in window pixels, before any turn.</summary>
    public Rect GetScreenRect() => GetWorldRect().Scaled(Canvas?.ScaleFactor ?? 1f);

    /// <summary>The pivot's point in a rectangle of this element, such as its screen rectangle.</summary>
    public Vector2 PivotIn(Rect r) => new(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);

    /// <summary>
    /// The turn of this element and of its parents, each about its own pivot, in window pixels
    /// (row vectors: a point of the upright screen rectangle times this is where it is drawn).
    /// </summary>
    public Matrix3x2 GetScreenTurn()
    {
        var m = Matrix3x2.Identity;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) break;
            var angle = ScreenAngle(t.LocalRotation);
            if (angle != 0f) m *= Matrix3x2.CreateRotation(angle, rt.PivotIn(rt.GetScreenRect()));
        }
        return m;
    }

    /// <summary>Whether a point in window pixels falls on the element as drawn, turns included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var rect = GetScreenRect();
        var turn = GetScreenTurn();
        if (turn.IsIdentity) return rect.Contains(screenPoint);
        return Matrix3x2.Invert(turn, out var back) && rect.Contains(Vector2.Transform(screenPoint, back));
    }

    /// <summary>
    /// The screen angle, in radians, of a rotation's twist about Z: a positive Z angle turns the element
    /// counter-clockwise as seen on screen; with y down that is a negative screen angle. Zero when not turned.
    /// </summary>
    public static float ScreenAngle(Quaternion rotation)
    {
        if (rotation.Z == 0f) return 0f;
        // Whole turns wrap away, so a spin that ends on 360 degrees draws upright again.
        var angle = MathF.IEEERemainder(-2f * MathF.Atan2(rotation.Z, rotation.W), MathF.Tau);
        return MathF.Abs(angle) < 1e-5f || !float.IsFinite(angle) ? 0f : angle;
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return Canvas?.Bounds ?? default;
        var prt = parent.GameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.GetLocalLayoutRect();
        return parent.GameObject.GetComponent<Canvas>()?.Bounds ?? Canvas?.Bounds ?? default;
    }
}
