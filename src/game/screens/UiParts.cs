/*
 * Assembles centred UI parts on top of the basic builders in Ui. Each builder creates a child of
 * the given parent, sets its look and places it by an offset from the parent's centre. The button
 * combines the others: a centred element carries the image and the button component, and a text
 * child forms its caption.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>Builders for the screens' recurring parts: centred boxes, pictures, buttons.</summary>
public static class UiParts
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Grass and Sky repeat the values held in Ui as separate fields, so a palette change has to be
    /// made in both classes.
    /// </summary>
    public static readonly Color Grass = Color.FromHex("#3DBE5B");
    public static readonly Color Sky = Color.FromHex("#3D8BFF");

    /// <summary>An empty element of a size, its centre offset from the parent's centre.</summary>
    public static RectTransform Centred(Transform parent, string name, Vector2 size, Vector2 offset, bool active = true)
    {
        var rt = Ui.Element(name, parent, active);
        rt.Place(Centre, size, offset);
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 size, Vector2 offset, float radius = 40)
    {
        var image = Ui.Box(parent, name, color, ImageShape.RoundedRectangle);
        image.CornerRadius = radius;
        // Keeps the background out of pointer hit tests; of the images built here, only the
        // button's is a raycast target.
        image.RaycastTarget = false;
        image.RectTransform.Place(Centre, size, offset);
        return image;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 size, Vector2 offset, Color? tint = null)
    {
        var rt = Centred(parent, name, size, offset);
        return rt.GameObject.AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false });
    }

    /// <summary>
    /// Unlike Ui.Text, this also places the label: fontSize sets the lettering, size the box it is
    /// aligned in.
    /// </summary>
    public static Label Text(Transform parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 offset, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Ui.Text(parent, name, text, fontSize, color, bold);
        label.Alignment = alignment;
        label.RectTransform.Place(Centre, size, offset);
        return label;
    }

    /// <summary>A rounded button with a centred caption; returns the button and its caption.</summary>
    public static (Button Button, Label Caption) Button(Transform parent, string name, string caption, Color color, Vector2 size, Vector2 offset, float fontSize = 72)
    {
        var rt = Centred(parent, name, size, offset);
        // Half the height as radius makes the short ends full semicircles: a height of 120 gives a
        // radius of 60.
        var image = rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.RoundedRectangle, CornerRadius = size.Y / 2, RaycastTarget = true });
        image.OutlineColor = Color.White.WithAlpha(0.9f);
        image.OutlineWidth = 6;
        var button = rt.GameObject.AddComponent<Service.TavButton>();
        // The caption box is inset by 20 at each side and 10 above and below, so a 400 by 120
        // button leaves 360 by 100.
        var label = Text(rt.Transform, "Caption", caption, fontSize, Color.White, size - new Vector2(40, 20), Vector2.Zero);
        label.OutlineColor = Ui.Ink.WithAlpha(0.35f);
        return (button, label);
    }
}
