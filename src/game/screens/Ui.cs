using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>Small builders for UI objects, so screen layouts read as data.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#1E2A3A");
    public static readonly Color Paper = Color.FromHex("#FFF8EE");
    public static readonly Color Accent = Color.FromHex("#FF5C8A");
    public static readonly Color Gold = Color.FromHex("#FFC933");

    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return c;
    }

    public static RectTransform Element(string name, Transform parent, bool active = true)
    {
        var go = new GameObject(name, parent);
        if (!active) go.SetActive(false);
        return go.AddComponent<RectTransform>();
    }

    public static GameObject Stretched(string name, Transform parent, bool active = true)
    {
        var rt = Element(name, parent, active);
        rt.Stretch();
        return rt.GameObject;
    }

    public static Image Box(Transform parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var rt = Element(name, parent);
        return rt.GameObject.AddComponent(new Image { Color = color, Shape = shape });
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, bool bold = false)
    {
        var rt = Element(name, parent);
        return rt.GameObject.AddComponent(new Label { Text = text, FontSize = size, Color = color, Bold = bold });
    }

    public static RectTransform At(this Graphic g, Vector2 anchor, Vector2 size, Vector2 position) =>
        g.RectTransform.Place(anchor, size, position);

    public static RectTransform Fill(this Graphic g, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        g.RectTransform.Stretch(left, top, right, bottom);
}
