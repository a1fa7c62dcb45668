using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lustrava.Engine.UI;

/// <summary>
/// Root of a UI layer. Its children are laid out in reference units (default 1080 x 1920) and
/// scaled to the window, matching the width, the height or a blend of both.
/// Higher <see cref="SortingOrder"/> draws on top and receives the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Current window size in pixels; the backend sets it every frame.</summary>
    private static readonly ContextSlot<StrongBox<Vector2>> ScreenSizeSlot = new(static () => new(new Vector2(540, 960)));

    public static Vector2 ScreenSize
    {
        get => ScreenSizeSlot.Value.Value;
        set => ScreenSizeSlot.Value.Value = value;
    }

    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = ScreenSize.X / ReferenceResolution.X;
            var h = ScreenSize.Y / ReferenceResolution.Y;
            // Blend in log space so that widening and narrowing feel symmetric.
            return MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), MatchWidthOrHeight));
        }
    }

    /// <summary>The canvas's own rectangle in reference units: the whole window.</summary>
    public Rect Bounds
    {
        get
        {
            var s = ScaleFactor;
            return new Rect(0, 0, ScreenSize.X / s, ScreenSize.Y / s);
        }
    }
}
