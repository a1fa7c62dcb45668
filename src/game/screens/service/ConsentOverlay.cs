using Lustrava.Engine.Platform;
using Lustrava.Engine.UI;
using TavrinNavigation;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Screens.Service;

/// <summary>The terms the player agrees to; a click on a link in its text opens the page in the browser.</summary>
public sealed class ConsentOverlay : OverlayView, IPointerClickHandler
{
    /// <summary>Scene data: the text whose rich text holds the links.</summary>
    public Label? LinkText { get; set; }

    // Kept for a scene binding; the overlay closes by its own close button.
    public void OnOkButtonClicked()
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var link = LinkText?.FindLinkAt(eventData.Position);
        if (link is not null) Links.Open(link);
    }
}
