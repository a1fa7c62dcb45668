/*
 * Checks where the shared dimming background sits, how opaque it is and when it is active while
 * popups and overlays come and go. NavScene.AddDimming supplies one background that starts
 * inactive under the popup root, and the manager moves it between the popup and overlay roots.
 * Objects listed as not blocked are moved under the background for as long as a matching view is
 * shown. The tests therefore compare parents, sibling positions and world rectangles.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class DimmingTests
{
    private static void ShowPopup(NavScene s, string contentType)
    {
        // Registering does not promise an active popup on return, so frames are stepped until it
        // is there; FramesUntil throws if 10 are not enough.
        s.Popups.Register(contentType);
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
    }

    [Fact]
    public void A_transparent_popup_clears_the_dimming_until_it_closes()
    {
        using var s = new NavScene();
        s.AddPopup<TestPopup>("Clear");
        s.Popups.PopupsWithTransparentBackground = ["Clear"];
        var dim = s.AddDimming(0.6f);
        s.Frames(1);

        ShowPopup(s, "Clear");
        Assert.True(dim.Background!.ActiveSelf);
        // The background stays active and just loses its alpha, so its object is still present
        // behind a transparent popup.
        Assert.Equal(0f, dim.BackgroundImage!.Color.A);
        Assert.Same(s.PopupRoot, dim.Background.Transform.Parent);
        Assert.Equal(0, dim.Background.Transform.GetSiblingIndex());

        s.Popups.Close();
        s.FramesUntil(() => s.Popups.ActiveView is null, 30);
        // The configured alpha returns once the popup is gone, but the background is switched off
        // only with the AllPopupsClosed event, which comes in a later frame.
        Assert.Equal(0.6f, dim.BackgroundImage.Color.A);
        Assert.True(dim.Background.ActiveSelf);

        s.FramesUntil(() => s.Journal.Contains("Popup.AllPopupsClosed"), 10);
        Assert.False(dim.Background.ActiveSelf);
    }

    [Fact]
    public void A_popup_opening_over_an_overlay_leaves_the_dimming_with_the_overlay()
    {
        using var s = new NavScene();
        s.AddPopup<TestPopup>("A");
        s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        var dim = s.AddDimming(0.5f);
        s.Frames(1);

        s.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        Assert.Same(s.OverlayRoot, dim.Background!.Transform.Parent);
        Assert.Equal(0, dim.Background.Transform.GetSiblingIndex());

        ShowPopup(s, "A");
        // The overlay takes precedence: a popup opening beneath it must not pull the background
        // away.
        Assert.Same(s.OverlayRoot, dim.Background.Transform.Parent);

        s.Overlays.Close();
        s.FramesUntil(() => s.Overlays.ActiveView is null, 30);
        // The popup is still open, so the background passes to its root instead of being switched
        // off.
        Assert.Same(s.PopupRoot, dim.Background.Transform.Parent);
        Assert.True(dim.Background.ActiveSelf);
    }

    [Fact]
    public void A_listed_object_is_lifted_above_the_dimming_while_its_overlay_is_shown()
    {
        using var s = new NavScene();
        s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        // Offsetting the panel root makes its coordinates differ from those of the background, so
        // a move that kept local values would shift the object and fail the rectangle check.
        s.PanelRoot.GameObject.AddComponent<RectTransform>().Stretch(left: 100, top: 40);
        new GameObject("Before", s.PanelRoot).AddComponent<RectTransform>();
        var coins = new GameObject("Coins", s.PanelRoot);
        var rect = coins.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200, 80), new Vector2(30, 20));
        var where = rect.GetWorldRect();
        var dim = s.AddDimming(0.5f, new NonBlockedObjectInfo { Object = coins.Transform, ContentTypes = [CommonContentTypes.NoInternetOverlay] });
        s.Frames(1);

        // Without animation the lift, and later the return, happen inside the calls, so no frames
        // are stepped.
        s.Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        Assert.Same(dim.Background!.Transform, coins.Transform.Parent);
        Assert.True(coins.ActiveInHierarchy);
        AssertSameRect(where, rect.GetWorldRect());

        s.Overlays.Close();
        Assert.Same(s.PanelRoot, coins.Transform.Parent);
        // Coins began at index 1, behind Before, and comes back at index 0: the parent is
        // restored, the former sibling position is not.
        Assert.Equal(0, coins.Transform.GetSiblingIndex());
        AssertSameRect(where, rect.GetWorldRect());
        Assert.False(dim.Background.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_listed_object_is_lifted()
    {
        using var s = new NavScene();
        s.AddPopup<TestPopup>("A");
        var first = new GameObject("First", s.PanelRoot);
        var second = new GameObject("Second", s.PanelRoot);
        // Both entries match popup A, so the order of the arguments decides which object is
        // lifted.
        var dim = s.AddDimming(
            0.5f,
            new NonBlockedObjectInfo { Object = first.Transform, ContentTypes = ["A"] },
            new NonBlockedObjectInfo { Object = second.Transform, ContentTypes = ["A"] });
        s.Frames(1);

        ShowPopup(s, "A");

        Assert.Same(dim.Background!.Transform, first.Transform.Parent);
        Assert.Same(s.PanelRoot, second.Transform.Parent);
    }

    private static void AssertSameRect(Rect expected, Rect actual)
    {
        // Three decimals leave room for float rounding when the object changes parents.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
