using TavrinGM;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>Asks the player to install the current version; its button opens the store page.</summary>
public sealed class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => TavGm.OpenStorePage();
}
