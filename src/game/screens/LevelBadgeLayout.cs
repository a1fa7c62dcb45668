using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Coins;
using Lustrava.Game.Screens.Debug;

namespace Lustrava.Game.Screens;

/// <summary>
/// Places the "LEVEL N" badge at the top of the window. A window wider than 9:16 shows it larger,
/// but its bottom edge never comes lower than at 9:16 (a fixed share of the height), since the end
/// zones' cameras frame the face just below that line at every window shape. Where the window is
/// wide enough the badge rises into the row of the corner buttons; otherwise it sits below them.
/// </summary>
public sealed class LevelBadgeLayout : WindowLayout
{
    public static readonly Vector2 Size = new(420, 110);

    /// <summary>Below the corner buttons, where it sits at 9:16.</summary>
    private const float BelowCorners = 150;

    /// <summary>In the corner buttons' row: level with the coin counter's top.</summary>
    private const float InCornerRow = 40;

    /// <summary>Lowest bottom edge, as a share of the window's height (where it ends at 9:16).</summary>
    public const float MaxBottom = (BelowCorners + 110) / 1920f;

    /// <summary>The most a wide window enlarges it.</summary>
    public const float MaxGrowth = 1.7f;

    /// <summary>What a badge in the corner row keeps clear of: the counter's width and its margin, and a gap.</summary>
    private static readonly float CornerReach = 30 + CoinCounterView.Size.X + 24;

    /// <summary>The badge's top edge (reference units from the top) and its scale in a canvas of this size.</summary>
    public static (float Top, float Scale) Fit(Vector2 canvas)
    {
        var growth = UIScaleUtility.Factor(canvas, new Vector2(1080, 1920), MaxGrowth);
        var bottom = MaxBottom * canvas.Y;
        var below = MathF.Min(growth, (bottom - BelowCorners) / Size.Y);
        var inRow = MathF.Min(growth, MathF.Min((bottom - InCornerRow) / Size.Y, (canvas.X / 2 - CornerReach) / (Size.X / 2)));
        return inRow > below ? (InCornerRow, inRow) : (BelowCorners, MathF.Max(below, 0.1f));
    }

    protected override void Apply(Vector2 screen)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        var (top, scale) = Fit(new Vector2(canvas.Bounds.Width, canvas.Bounds.Height));
        rt.Place(new Vector2(0.5f, 0f), Size, new Vector2(0, top));
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
