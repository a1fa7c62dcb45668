namespace Lustrava.Engine.UI;

/// <summary>Something drawn in a canvas. With <see cref="RaycastTarget"/> it can receive the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether enclosing <see cref="RectMask"/>s cut this graphic.</summary>
    public bool Maskable { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
