/*
 * Opens a service screen in windows of different shapes and checks that its card stays within the
 * edges. Popups and overlays belong to different navigators, so the popup flag picks both the
 * opening call and the way the view is fetched; the card is then found by name and measured after
 * 60 frames.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Service;
using Lustrava.Game.Screens.Settings;
using TavrinNavigation;

namespace Lustrava.Game.Tests.Screens.Service;

public sealed class CardFitTests
{
    /// <summary>
    /// The narrow and the low windows are the tight ones; 540 x 960 is the case in which the card
    /// must keep its scale of 1.
    /// </summary>
    [Theory]
    [InlineData(360, 1200, ServiceScreenViews.ConsentContentType, false)]
    [InlineData(540, 960, ServiceScreenViews.ConsentContentType, false)]
    [InlineData(1280, 720, ServiceScreenViews.ConsentContentType, false)]
    [InlineData(360, 1200, CommonContentTypes.NoInternetOverlay, false)]
    [InlineData(360, 1200, SettingsPopup.SettingsContentType, true)]
    [InlineData(1280, 720, SettingsPopup.SettingsContentType, true)]
    public void A_card_fits_inside_the_window_whatever_its_shape(int width, int height, string screen, bool popup)
    {
        using var host = new GameTestHost();
        host.WriteLevel("A");
        Canvas.ScreenSize = new Vector2(width, height);
        GameScene.Build(["A"]);
        host.Frames(2);
        if (popup) Nav.Popup!.Open(screen);
        else Nav.Overlay!.Open(screen);
        host.Frames(60);
        var root = popup ? (ContentBase)Nav.Popup!.GetPopupView(screen)! : Nav.Overlay!.ActiveOverlayView!;
        var card = root.GameObject.Transform.Find("Card")!.GetComponent<RectTransform>()!;
        var r = card.GetScreenRect();
        Assert.True(r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height, $"the card {r} leaves the window {width} x {height}");
        // A card that fits is left at its size.
        if (width == 540) Assert.Equal(1f, card.Transform.LocalScale.X);
    }
}
