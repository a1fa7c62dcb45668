/*
 * Assembles the hints' object trees in code and registers each with the controller under its
 * gesture. Each hint has a root that starts inactive, an area inside it for the hand and its
 * props, and a caption directly under the root. Build adds the tutorial components to the roots,
 * and TutorialController.Play later reaches them through the Tutorials dictionary. The shared
 * helpers Root, Point, Hand and Caption keep the anchors and the fingertip pivot the same across
 * the hints, which the drag path relies on.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>Builds the tutorial controller and its three hand hints on a canvas above the panels.</summary>
public static class TutorialViews
{
    public const int SortingOrder = 50;

    private static readonly Vector2 HandSize = new(230, 270);
    /// <summary>
    /// The fingertip as a share of the picture, matching HandSprite: the index finger's box starts
    /// at 0.32 and is 0.2 wide, so its middle is 0.42, and its top is 0.02. Change both together.
    /// </summary>
    private static readonly Vector2 FingerTip = new(0.42f, 0.02f);

    public static TutorialController Build(Transform? parent = null)
    {
        // Registered first, so the sprite name that Hand uses already has its painter.
        HandSprite.Register();
        var canvas = Ui.Canvas(parent, "Tutorials", SortingOrder);
        var controller = canvas.GameObject.AddComponent<TutorialController>();
        controller.Tutorials[TutorialType.Drag] = Drag(canvas.Transform);
        controller.Tutorials[TutorialType.Tap] = Tap(canvas.Transform);
        controller.Tutorials[TutorialType.Hold] = Hold(canvas.Transform);
        return controller;
    }

    private static DragTutorial Drag(Transform parent)
    {
        var root = Root("DragTutorial", parent, out var area);
        var rail = Ui.Box(area.Transform, "Rail", Color.White.WithAlpha(0.3f), ImageShape.RoundedRectangle);
        rail.RaycastTarget = false;
        rail.CornerRadius = 14;
        // The rail spans -320 to 320, so the way points at -280 and 280 sit 40 units in from its
        // ends.
        rail.At(new Vector2(0.5f, 0.5f), new Vector2(640, 28), Vector2.Zero);
        var left = Point(area.Transform, "PathLeft", new Vector2(-280, 0));
        var right = Point(area.Transform, "PathRight", new Vector2(280, 0));
        var hand = Hand(area.Transform);
        var label = Caption(root.Transform, "Drag To Start");
        // The path returns to its first point, so the tween's restart brings no visible jump.
        return root.AddComponent(new DragTutorial { HandImage = hand, Text = label, PathTransforms = [left, right, left] });
    }

    /// <summary>
    /// The hand's reach below the fingertip is 270 * 0.98 = 264.6. TapHintLayout turns that into a
    /// scale for the area: in a canvas 1280 high, 0.15 * 1280 / 264.6 gives about 0.73, while at
    /// 1920 the result is capped at 1. The caption hangs on the root, so this scale doesn't touch
    /// it.
    /// </summary>
    private static TapTutorial Tap(Transform parent)
    {
        var root = Root("TapTutorial", parent, out var area);
        var ring = Ui.Box(area.Transform, "Ring", Color.White.WithAlpha(0.35f), ImageShape.Circle);
        ring.RaycastTarget = false;
        ring.OutlineColor = Color.White.WithAlpha(0.8f);
        ring.OutlineWidth = 8;
        ring.At(new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        var hand = Hand(area.Transform);
        // Shown over the scale: the hand points at the pan, not at the "$" display below it.
        area.GameObject.AddComponent(new TapHintLayout { HandReach = HandSize.Y * (1 - FingerTip.Y) });
        var label = Caption(root.Transform, "Tap to Drop Earrings");
        return root.AddComponent(new TapTutorial { HandImage = hand, Text = label });
    }

    private static HoldTutorial Hold(Transform parent)
    {
        var root = Root("HoldTutorial", parent, out var area);
        var point = Ui.Box(area.Transform, "HoldPoint", Ui.Accent.WithAlpha(0.45f), ImageShape.Circle);
        point.RaycastTarget = false;
        point.OutlineColor = Color.White.WithAlpha(0.9f);
        point.OutlineWidth = 6;
        point.At(new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero);
        // Created after the circle; the hand's pivot puts the fingertip on the circle's centre,
        // where HoldTutorial makes it swell.
        var hand = Hand(area.Transform);
        var label = Caption(root.Transform, "Tap & Hold");
        return root.AddComponent(new HoldTutorial { HandImage = hand, Text = label, HoldPoint = point.RectTransform });
    }

    private static GameObject Root(string name, Transform parent, out RectTransform area)
    {
        // Stays inactive until TutorialBase.Animate switches it on.
        var root = Ui.Stretched(parent, name, active: false);
        area = Ui.Element(root.Transform, "Area");
        area.Place(new Vector2(0.5f, 0.66f), new Vector2(800, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        return root;
    }

    /// <summary>
    /// An empty element of zero size that only marks a position. It has the same parent and centre
    /// anchor as the hand, so DragTutorial can copy its AnchoredPosition to the hand as it is.
    /// </summary>
    private static RectTransform Point(Transform parent, string name, Vector2 at)
    {
        var rt = Ui.Element(parent, name);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, at, new Vector2(0.5f, 0.5f));
        return rt;
    }

    private static RectTransform Hand(Transform parent)
    {
        var img = Ui.Box(parent, "Hand", Color.White);
        img.Sprite = new Sprite(HandSprite.Name);
        img.RaycastTarget = false;
        // With the fingertip as pivot, the hand's position is where the finger points, and scaling
        // it leaves the fingertip in place.
        return img.RectTransform.Place(new Vector2(0.5f, 0.5f), HandSize, Vector2.Zero, FingerTip);
    }

    private static Label Caption(Transform parent, string text)
    {
        var pill = Ui.Box(parent, "Caption", Ui.Ink.WithAlpha(0.55f), ImageShape.RoundedRectangle);
        pill.RaycastTarget = false;
        pill.CornerRadius = 50;
        pill.At(new Vector2(0.5f, 0.87f), new Vector2(760, 110), Vector2.Zero);
        var label = Ui.Text(pill.Transform, "Text", text, 62, Color.White, bold: true);
        label.Fill();
        return label;
    }
}
