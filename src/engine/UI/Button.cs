namespace Lustrava.Engine.UI;

/// <summary>A clickable element: needs a <see cref="Graphic"/> on the same object to be hit.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    /// <summary>True while the pointer is pressed on it; the backend draws it slightly smaller.</summary>
    public bool IsPressed { get; internal set; }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    public void RemoveAllListeners() => Clicked = null;
}
