using Lustrava.Game.Flow;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>The service screens by the names a person types, for looking at each one in the running game.</summary>
public static class ServiceScreens
{
    public static readonly IReadOnlyList<string> Names = ["no-internet", "loading", "ads-not-ready", "consent", "update-required"];

    /// <summary>Opens the named screen over the first level once it is on screen.</summary>
    public static void ShowWhenPlaying(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no service screen is called '{name}'", nameof(name));
        void Open()
        {
            InGameController.GameStarted -= Open;
            switch (name)
            {
                case "update-required":
                    Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
                    break;
                case "loading":
                    Nav.Overlay?.Open(new LoadingOverlayParams());
                    break;
                default:
                    Nav.Overlay?.Open(name switch
                    {
                        "no-internet" => CommonContentTypes.NoInternetOverlay,
                        "ads-not-ready" => AdContentTypes.AdsNotReadyOverlay,
                        _ => ServiceScreenViews.ConsentContentType,
                    });
                    break;
            }
        }
        InGameController.GameStarted += Open;
    }
}
