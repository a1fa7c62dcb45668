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

    /// <summary>Where the element is drawn in window pixels.</summary>
    public Rect GetScreenRect() => GetWorldRect().Scaled(Canvas?.ScaleFactor ?? 1f);

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return Canvas?.Bounds ?? default;
        var prt = parent.GameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.GetLocalLayoutRect();
        return parent.GameObject.GetComponent<Canvas>()?.Bounds ?? Canvas?.Bounds ?? default;
    }
}
