using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>
/// Builders for UI objects and the screens' recurring parts (centred boxes, pictures, buttons), so screen
/// layouts read as data. Every builder takes the parent first, then the object's name; the game's
/// colours are here, in one palette.
/// </summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#1E2A3A");
    public static readonly Color Paper = Color.FromHex("#FFF8EE");
    public static readonly Color Accent = Color.FromHex("#FF5C8A");
    public static readonly Color Gold = Color.FromHex("#FFC933");
    public static readonly Color Grass = Color.FromHex("#3DBE5B");
    public static readonly Color Sky = Color.FromHex("#3D8BFF");

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="parent">Null for a canvas at the scene's root.</param>
    /// <param name="name">The canvas object's name.</param>
    /// <param name="sortingOrder">Higher canvases draw over lower ones.</param>
    public static Canvas Canvas(Transform? parent, string name, int sortingOrder)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent(new Canvas { SortingOrder = sortingOrder });
    }

    public static RectTransform Element(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent);
        if (!active) go.SetActive(false);
        return go.AddComponent<RectTransform>();
    }

    public static GameObject Stretched(Transform parent, string name, bool active = true)
    {
        var rt = Element(parent, name, active);
        rt.Stretch();
        return rt.GameObject;
    }

    /// <summary>An empty element of a size, its centre offset from the parent's centre.</summary>
    public static RectTransform Centred(Transform parent, string name, Vector2 size, Vector2 offset, bool active = true)
    {
        var rt = Element(parent, name, active);
        rt.Place(Centre, size, offset);
        return rt;
    }

    public static Image Box(Transform parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var rt = Element(parent, name);
        return rt.GameObject.AddComponent(new Image { Color = color, Shape = shape });
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 size, Vector2 offset, float radius = 40)
    {
        var image = Box(parent, name, color, ImageShape.RoundedRectangle);
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        image.RectTransform.Place(Centre, size, offset);
        return image;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 size, Vector2 offset, Color? tint = null)
    {
        var rt = Centred(parent, name, size, offset);
        return rt.GameObject.AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false });
    }

    /// <summary>A label for the caller to place (see <see cref="At"/> and <see cref="Fill"/>).</summary>
    public static Label Text(Transform parent, string name, string text, float size, Color color, bool bold = false)
    {
        var rt = Element(parent, name);
        return rt.GameObject.AddComponent(new Label { Text = text, FontSize = size, Color = color, Bold = bold });
    }

    /// <summary>A label of a size, its centre offset from the parent's centre; bold unless told otherwise.</summary>
    public static Label CentredText(Transform parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 offset, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Text(parent, name, text, fontSize, color, bold);
        label.Alignment = alignment;
        label.RectTransform.Place(Centre, size, offset);
        return label;
    }

    /// <summary>A rounded button with a centred caption; returns the button and its caption.</summary>
    public static (Button Button, Label Caption) Button(Transform parent, string name, string caption, Color color, Vector2 size, Vector2 offset, float fontSize = 72)
    {
        var rt = Centred(parent, name, size, offset);
        var image = rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.RoundedRectangle, CornerRadius = size.Y / 2, RaycastTarget = true });
        image.OutlineColor = Color.White.WithAlpha(0.9f);
        image.OutlineWidth = 6;
        var button = rt.GameObject.AddComponent<Service.TavButton>();
        var label = CentredText(rt.Transform, "Caption", caption, fontSize, Color.White, size - new Vector2(40, 20), Vector2.Zero);
        label.OutlineColor = Ink.WithAlpha(0.35f);
        return (button, label);
    }

    public static RectTransform At(this Graphic g, Vector2 anchor, Vector2 size, Vector2 position) =>
        g.RectTransform.Place(anchor, size, position);

    public static RectTransform Fill(this Graphic g, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        g.RectTransform.Stretch(left, top, right, bottom);
}
