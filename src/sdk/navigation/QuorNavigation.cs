using Lustrava.Engine;

namespace TavrinNavigation;

/// <summary>The scene's navigation object: references to the three managers, for the scene's own use.</summary>
public class QuorNavigation : Behaviour
{
    public PanelManager? PanelManager { get; set; }

    public PopupManager? PopupManager { get; set; }

    public OverlayManager? OverlayManager { get; set; }
}
