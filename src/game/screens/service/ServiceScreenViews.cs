/*
 * Builds the service cards in code and hands them to the navigation managers. Build registers the
 * pictures, makes an inactive view for each content type under the popup or overlay canvas, and
 * finally adds the BlackenManager that holds the dimming box. Card returns two things: the root,
 * which carries the view component, and the card transform, which carries the content. Loading
 * skips Card and lays a plate of its own. SettingsView borrows Card and Title for the pause
 * screen, so a change to either shows there too.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// Lays out the service layer's screens (cards on the dimmed game) and registers them with the
/// popup and overlay managers, with the shared dimming behind them.
/// </summary>
public static class ServiceScreenViews
{
    /// <summary>
    /// Both addresses end up inside the link tags of the consent text, so the label carries
    /// whatever stands here.
    /// </summary>
    public const string TermsUrl = "https://lustrava.example/terms";
    public const string PrivacyUrl = "https://lustrava.example/privacy";

    /// <summary>
    /// The colour Text falls back on when its caller passes none; it suits the light card, not a
    /// dark plate.
    /// </summary>
    private static readonly Color Body = Ui.Ink.WithAlpha(0.78f);
    private static readonly Color Link = Ui.Sky;

    /// <summary>Builds every screen under the two canvases and the dimming that goes under them.</summary>
    public static BlackenManager Build(GameObject navigation, Canvas popups, Canvas overlays)
    {
        ServicePictures.Register();
        // Both managers must already be components of the navigation object: the ! only quiets the
        // compiler and checks nothing at run time.
        var overlayManager = navigation.GetComponent<OverlayManager>()!;
        var popupManager = navigation.GetComponent<PopupManager>()!;
        overlayManager.AddDefinition(CommonContentTypes.NoInternetOverlay, NoInternet(overlays.Transform));
        overlayManager.AddDefinition(CommonContentTypes.LoadingOverlay, Loading(overlays.Transform));
        overlayManager.AddDefinition(AdContentTypes.AdsNotReadyOverlay, AdsNotReady(overlays.Transform));
        overlayManager.AddDefinition(ConsentContentType, Consent(overlays.Transform));
        overlayManager.AddDefinition(CommonContentTypes.IDFAAuthorizationOverlay, TrackingPromptView.Build(overlays.Transform));
        // The update request goes to the popup manager and the popup canvas, while the definitions
        // above go to the overlay ones; manager and canvas have to be changed together.
        popupManager.AddDefinition(CommonContentTypes.UpdateRequiredPopup, UpdateRequired(popups.Transform));

        var dim = Ui.Box(overlays.Transform, "Blacken", Ui.Ink.WithAlpha(0.62f));
        dim.Fill();
        dim.RaycastTarget = true; // the game behind does not take the finger while a screen is up
        // Starts switched off, because an active box would darken the game and take its touches
        // with no screen open.
        dim.GameObject.SetActive(false);
        return navigation.AddComponent(new BlackenManager
        {
            PopupRoot = popups.Transform,
            OverlayRoot = overlays.Transform,
            Background = dim.GameObject,
            BackgroundImage = dim,
        });
    }

    /// <summary>The consent overlay's content type; nothing in the service layer names it.</summary>
    public const string ConsentContentType = "ConsentOverlay";

    /// <summary>
    /// Offsets count from the middle of the card, with y growing downwards. The three body lines
    /// are 202.5 high around 100, so they end near 201, and the spinner, 80 high around 250, starts
    /// at 210. A fourth line would run into it.
    /// </summary>
    private static NoInternetOverlay NoInternet(Transform parent)
    {
        var (root, card) = Card(parent, "NoInternetOverlay", new Vector2(900, 1040));
        Ui.Picture(card, "Icon", ServicePictures.NoSignal, new Vector2(260, 260), new Vector2(0, -300), Ui.Ink);
        Title(card, "NO INTERNET", new Vector2(0, -90));
        Text(card, "Body", "Check your connection.\nThis closes by itself\nas soon as it is back.", 50, new Vector2(0, 100));
        var spinner = Ui.Picture(card, "Waiting", ServicePictures.Spinner, new Vector2(80, 80), new Vector2(0, 250), Ui.Sky);
        // Spin runs on unscaled time, so the indicator keeps turning while the time scale is 0; at
        // its default 300 degrees a second one turn takes 1.2 seconds.
        spinner.GameObject.AddComponent<Spin>();
        var (close, _) = Ui.Button(card, "CloseButton", "CLOSE", Ui.Ink.WithAlpha(0.45f), new Vector2(400, 120), new Vector2(0, 400), 56);
        var overlay = root.AddComponent<NoInternetOverlay>();
        overlay.CloseButton = close;
        return overlay;
    }

    /// <summary>
    /// Sets no CloseButton and adds no other button, so the player gets nothing to press here and
    /// closing is left to code.
    /// </summary>
    private static LoadingOverlay Loading(Transform parent)
    {
        var root = Ui.Stretched(parent, "LoadingOverlay", active: false);
        // A plate of its own keeps the caption readable over whatever bright scene lies behind the dimming.
        Ui.Panel(root.Transform, "Plate", Ui.Ink.WithAlpha(0.8f), new Vector2(440, 400), new Vector2(0, -5), 48);
        var spinner = Ui.Picture(root.Transform, "Spinner", ServicePictures.Spinner, new Vector2(200, 200), new Vector2(0, -60), Color.White);
        spinner.GameObject.AddComponent<Spin>();
        // White is passed because the default ink colour would be lost on the dark plate.
        Text(root.Transform, "Caption", "Loading...", 60, new Vector2(0, 120), Color.White);
        return root.AddComponent<LoadingOverlay>();
    }

    /// <summary>
    /// AdsNotReadyOverlay adds nothing to OverlayView, so handing OK over as CloseButton is the
    /// whole wiring of this screen.
    /// </summary>
    private static AdsNotReadyOverlay AdsNotReady(Transform parent)
    {
        var (root, card) = Card(parent, "AdsNotReadyOverlay", new Vector2(900, 860));
        Ui.Picture(card, "Icon", ServicePictures.Video, new Vector2(230, 230), new Vector2(0, -230), Ui.Sky);
        Title(card, "NO VIDEO YET", new Vector2(0, -30));
        Text(card, "Body", "There is no video to watch right now.\nPlease try again in a moment.", 48, new Vector2(0, 120));
        var (ok, _) = Ui.Button(card, "OkButton", "OK", Ui.Grass, new Vector2(420, 130), new Vector2(0, 310), 64);
        var overlay = root.AddComponent<AdsNotReadyOverlay>();
        overlay.CloseButton = ok;
        return overlay;
    }

    private static ConsentOverlay Consent(Transform parent)
    {
        var (root, card) = Card(parent, "ConsentOverlay", new Vector2(920, 1000));
        Ui.Picture(card, "Icon", ServicePictures.Shield, new Vector2(200, 220), new Vector2(0, -300), Ui.Grass);
        Title(card, "BEFORE YOU PLAY", new Vector2(0, -120));
        var text = Text(card, "LinkText",
            $"By playing you agree to our\n<link={TermsUrl}><b><color=#3D8BFF>Terms of Service</color></b></link> and " +
            $"<link={PrivacyUrl}><b><color=#3D8BFF>Privacy Policy</color></b></link>.\nTap a link to read it.", 46, new Vector2(0, 60));
        // Without RichText the link and colour tags would not be read as markup, and the label has
        // to be a raycast target for a tap on a link to reach it.
        text.RichText = true;
        text.RaycastTarget = true;
        var (ok, _) = Ui.Button(card, "OkButton", "I AGREE", Ui.Grass, new Vector2(480, 130), new Vector2(0, 360), 60);
        var overlay = root.AddComponent<ConsentOverlay>();
        overlay.LinkText = text;
        overlay.CloseButton = ok;
        // The same button is also the CloseButton, so one press serves both the overlay's own
        // handler and the closing.
        ok.Clicked += overlay.OnOkButtonClicked;
        return overlay;
    }

    /// <summary>
    /// Only the store page is wired to the button, through OnOkButtonClicked; no CloseButton is
    /// set, so pressing UPDATE is not set up here to close the popup.
    /// </summary>
    private static UpdateRequiredPopup UpdateRequired(Transform parent)
    {
        var (root, card) = Card(parent, "UpdateRequiredPopup", new Vector2(900, 900));
        Ui.Picture(card, "Icon", ServicePictures.Update, new Vector2(230, 230), new Vector2(0, -250), Ui.Sky);
        Title(card, "UPDATE AVAILABLE", new Vector2(0, -50));
        Text(card, "Body", "A new version of Lustrava is ready.\nUpdate now to keep playing.", 48, new Vector2(0, 100));
        var (update, _) = Ui.Button(card, "UpdateButton", "UPDATE", Ui.Grass, new Vector2(480, 130), new Vector2(0, 300), 64);
        var popup = root.AddComponent<UpdateRequiredPopup>();
        update.Clicked += popup.OnOkButtonClicked;
        return popup;
    }

    /// <summary>A full-screen view root, inactive, with a centred card to lay the content on.</summary>
    internal static (GameObject Root, Transform Card) Card(Transform parent, string name, Vector2 size)
    {
        // Created inactive, so building a view does not show it.
        var root = Ui.Stretched(parent, name, active: false);
        var card = Ui.Panel(root.Transform, "Card", Ui.Paper, size, Vector2.Zero, 56);
        card.OutlineColor = Ui.Gold;
        card.OutlineWidth = 8;
        // Makes the card itself a target for the pointer, so a tap between its buttons lands on it
        // and not on what lies behind.
        card.RaycastTarget = true;
        card.GameObject.AddComponent<FitInCanvas>();
        return (root, card.Transform);
    }

    /// <summary>
    /// The box is 820 wide whatever the card, which leaves 20 on each side of the narrowest one,
    /// the 860 wide pause card.
    /// </summary>
    internal static Label Title(Transform card, string text, Vector2 offset) =>
        Ui.CentredText(card, "Title", text, 76, Ui.Accent, new Vector2(820, 110), offset);

    internal static Label Text(Transform parent, string name, string text, float size, Vector2 offset, Color? color = null)
    {
        // Counts only the breaks written into the text, and text without any counts as one line.
        // Three lines at size 50 give 3 * 50 * 1.35 = 202.5. A line too long for the 820 width
        // adds no height, so long text needs its breaks put in by hand.
        var lines = text.Split('\n').Length;
        return Ui.CentredText(parent, name, text, size, color ?? Body, new Vector2(820, lines * size * 1.35f), offset, bold: false);
    }
}
