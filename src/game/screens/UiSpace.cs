using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>
/// Positions of UI elements in canvas reference units (origin top-left, y down): the "world"
/// position of an element is where its pivot is drawn, with every scale applied.
/// </summary>
public static class UiSpace
{
    public static Vector2 GetWorldPoint(this RectTransform rt)
    {
        var r = rt.GetWorldRect();
        return new Vector2(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * rt.Pivot.Y);
    }

    /// <summary>Moves the element so that its pivot is drawn at <paramref name="point"/>.</summary>
    public static void SetWorldPoint(this RectTransform rt, Vector2 point)
    {
        var delta = point - rt.GetWorldPoint();
        var scale = ParentScale(rt);
        rt.AnchoredPosition += new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
    }

    private static Vector2 ParentScale(RectTransform rt)
    {
        var s = Vector2.One;
        for (var p = rt.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<RectTransform>() is null) break;
            s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
        }
        return s;
    }
}
