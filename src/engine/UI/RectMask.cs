namespace Lustrava.Engine.UI;

/// <summary>
/// Cuts what is drawn on its object and below it to its rectangle, upright. Masks inside masks
/// cut to the overlap of all of them; the pointer reaches a cut element only where it is shown.
/// A graphic with <see cref="Graphic.Maskable"/> off is drawn whole.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>
    /// The window-pixel rectangle a graphic is cut to, or null when no mask holds it. An empty
    /// rectangle means it is cut away entirely.
    /// </summary>
    public static Rect? ClipOf(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (!graphic.Maskable) return null;
        Rect? clip = null;
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not RectMask { IsActiveAndEnabled: true } || t.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
                var r = rt.GetScreenRect();
                clip = clip is { } c ? Intersect(c, r) : r;
                break;
            }
        }
        return clip;
    }

    /// <summary>The overlap of two rectangles; zero-sized where they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return new Rect(x, y, Math.Max(0f, right - x), Math.Max(0f, bottom - y));
    }
}
