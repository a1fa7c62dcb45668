using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace TavrinNavigation;

/// <summary>A view's close button and the objects shown and hidden with it.</summary>
internal static class CloseButtonSet
{
    public static void SetVisibility(Button? button, List<GameObject> elements, bool visible, Action onClicked)
    {
        if (!button.IsAlive()) return;
        foreach (var element in elements)
            if (element.IsAlive()) element.SetActive(visible);
        button.GameObject.SetActive(visible);
        // Removing first keeps a single handler however often the button is shown.
        button.Clicked -= onClicked;
        if (visible) button.Clicked += onClicked;
    }

    public static bool IsShown(Button? button) => button.IsAlive() && button.GameObject.ActiveSelf;
}
