/*
 * Records an element's world rectangle, changes its parent, then corrects size and position until
 * the rectangle matches. An item without a RectTransform just keeps its world pose.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace TavrinNavigation;

/// <summary>Moves a UI element under another parent without it moving on screen.</summary>
internal static class UiReparenting
{
    public static void MoveKeepingPlace(Transform item, Transform? parent)
    {
        if (ReferenceEquals(item.Parent, parent)) return;
        var rect = item.GameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            item.SetParent(parent, keepWorldPose: true);
            return;
        }
        var before = rect.GetWorldRect();
        item.SetParent(parent, keepWorldPose: false);
        var scale = ParentScale(item);
        var after = rect.GetWorldRect();
        // World differences become local units: 200 wide before, 100 after and a parent scale of 2
        // add 50.
        rect.SizeDelta += Divide(before.Size - after.Size, scale);
        // Measured again because resizing can shift the corner.
        after = rect.GetWorldRect();
        rect.AnchoredPosition += Divide(new Vector2(before.X - after.X, before.Y - after.Y), scale);
    }

    private static Vector2 ParentScale(Transform item)
    {
        var s = Vector2.One;
        for (var p = item.Parent; p is not null; p = p.Parent)
            s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
        return s;
    }

    /// <summary>
    /// A zero scale leaves that axis undivided, avoiding infinite or NaN values.
    /// </summary>
    private static Vector2 Divide(Vector2 v, Vector2 s) =>
        new(s.X == 0 ? v.X : v.X / s.X, s.Y == 0 ? v.Y : v.Y / s.Y);
}
