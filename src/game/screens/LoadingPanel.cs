using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>The panel shown while the game starts.</summary>
public sealed class LoadingPanel : PanelView
{
    protected override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }
}
