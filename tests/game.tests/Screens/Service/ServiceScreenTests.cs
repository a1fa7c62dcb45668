/*
 * Tests the screens that interrupt play: no internet, rewarded video, consent and required update.
 * Game starts a scene and returns once it can be tapped; a test then brings up a screen through
 * the navigation or a video request, steps frames and looks at the active view. CatchLinks
 * replaces the link opener, so it is called before a tap that may open a page.
 */
using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Result;
using Lustrava.Game.Screens.Service;
using TavrinNavigation;
using TavrinUtils;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Tests.Screens.Service;

public class ServiceScreenTests
{
    /// <summary>
    /// Waits until play has begun and the crossfade cover is gone, which is either an inactive
    /// image or an alpha of 0. While there is no crossfade instance neither pattern matches, so the
    /// wait goes on.
    /// </summary>
    private static GameTestHost Game(bool adsNotReady = false)
    {
        var host = new GameTestHost();
        host.WriteLevel("A");
        GameScene.Build(["A"], ads: true, tools: new GameScene.SceneTools(AdsNotReady: adsNotReady));
        // Playing, with the cover gone: the screens are tapped as a player would.
        Assert.True(host.RunUntil(() => Nav.Panel?.ActivePanelView?.ContentType == Lustrava.Game.Flow.GameContentTypes.InGamePanel
            && Lustrava.Game.Flow.CrossfadeBehaviour.Instance is { Image.GameObject.ActiveInHierarchy: false } or { Image.Color.A: 0f }));
        return host;
    }

    private static GameObject Dimming() => Scene.Current.FindObjectOfType<BlackenManager>()!.Background!;

    [Fact]
    public void The_no_internet_screen_closes_when_the_connection_comes_back_not_when_it_goes()
    {
        using var host = Game();
        InternetConnectionController.HasConnection = false;
        Nav.Overlay!.Open(CommonContentTypes.NoInternetOverlay);
        host.Frames(30);
        Assert.Equal(CommonContentTypes.NoInternetOverlay, Nav.Overlay.ActiveOverlayView?.ContentType);
        Assert.True(Dimming().ActiveInHierarchy);

        // Both changes come before the next frame, so the game is offline again by the time frames
        // run. The screen closes all the same, which shows that it reacts to the connection coming
        // back and not to the value a later frame finds.
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        host.Frames(30);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
        Assert.False(Dimming().ActiveInHierarchy);

        // Closed, it no longer listens: a later change opens nothing and closes nothing.
        InternetConnectionController.HasConnection = true;
        host.Frames(5);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
    }

    /// <summary>
    /// Being offline leads to the no-internet screen even with a video ready, and being online
    /// without a video to the not-ready screen. Only both together start the video.
    /// </summary>
    [Theory]
    [InlineData(false, true, CommonContentTypes.NoInternetOverlay)]
    [InlineData(true, false, AdContentTypes.AdsNotReadyOverlay)]
    [InlineData(true, true, RewardedVideoOverlay.OverlayContentType)]
    public void A_rewarded_video_needs_a_network_and_a_loaded_video(bool online, bool ready, string shown)
    {
        using var host = Game(adsNotReady: !ready);
        InternetConnectionController.HasConnection = online;
        var video = new OverlayRewardedVideo { IsReady = () => ready };
        // Null means that the request is still unanswered, which must hold while its screen is
        // open; afterwards true is a reward and false is none.
        bool? watched = null;
        video.Show(w => watched = w);
        host.Frames(30);
        Assert.Equal(shown, Nav.Overlay!.ActiveOverlayView?.ContentType);
        Assert.Null(watched);

        if (shown == RewardedVideoOverlay.OverlayContentType)
        {
            // If the video doesn't end within 600 frames, watched stays null, and Assert.True
            // fails on null as it does on false.
            host.RunUntil(() => watched is not null, 60 * 10);
            Assert.True(watched);
            // One video, one impression, under the stand-in network's name.
            var impressions = TavrinGM.TavGm.Reporting.SessionReporting.PendingImpressions.Values;
            Assert.Equal((1, 1), (impressions.Count(), impressions.Sum(i => i.c)));
            Assert.Equal(OverlayRewardedVideo.AdNetwork, impressions.Single().n);
            return;
        }
        // Its button closes it, and the request ends without a reward.
        var button = Nav.Overlay.ActiveOverlayView!.CloseButton!;
        Tap(host, button);
        host.Frames(30);
        Assert.False(watched);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
    }

    [Fact]
    public void A_click_on_a_consent_link_opens_that_page_and_elsewhere_opens_nothing()
    {
        using var host = Game();
        var opened = CatchLinks();
        Nav.Overlay!.Open(ServiceScreenViews.ConsentContentType);
        host.Frames(30);
        var overlay = (ConsentOverlay)Nav.Overlay.ActiveOverlayView!;
        var text = overlay.LinkText!;
        var placed = new List<PlacedRun>();
        // Laid out with the label's screen rectangle and the canvas scale, so the centres of the
        // runs can be tapped as they are.
        text.Layout(text.RectTransform.GetScreenRect(), text.RectTransform.Canvas!.ScaleFactor, placed);
        var privacy = placed.First(p => p.Run.Link == ServiceScreenViews.PrivacyUrl).Bounds.Center;
        var plain = placed.First(p => p.Run.Link is null).Bounds.Center;

        // The plain text is tapped first; a list that ends up with just the privacy page shows
        // that this tap opened nothing.
        Tap(host, plain);
        Tap(host, privacy);
        Assert.Equal([new Uri(ServiceScreenViews.PrivacyUrl)], opened);
    }

    [Fact]
    public void The_update_popup_dims_the_game_and_its_button_opens_the_store_page()
    {
        using var host = Game();
        var opened = CatchLinks();
        // No call opens the popup here: once registered it has to come up by itself within 40
        // frames.
        Nav.Popup!.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
        host.Frames(40);
        var popup = Assert.IsType<UpdateRequiredPopup>(Nav.Popup.ActivePopupView);
        Assert.True(Dimming().ActiveInHierarchy);
        Tap(host, popup.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "UpdateButton"));
        Assert.Single(opened);
    }

    /// <summary>Links opened from now on in this test's context, instead of the system's browser.</summary>
    private static List<Uri> CatchLinks()
    {
        // The caller gets the same list the opener adds to, so it goes on filling after this
        // method has returned.
        var opened = new List<Uri>();
        Links.Opener = uri =>
        {
            opened.Add(uri);
            return true;
        };
        return opened;
    }

    private static void Tap(GameTestHost host, Button button) => Tap(host, button.GetComponent<RectTransform>()!.GetScreenRect().Center);

    /// <summary>
    /// The frame between press and lift lets the press be handled before the release comes, and the
    /// last one lets the click take effect before the caller checks.
    /// </summary>
    private static void Tap(GameTestHost host, System.Numerics.Vector2 at)
    {
        PointerInput.PointerDown(at);
        host.Frames(1);
        PointerInput.PointerUp(at);
        host.Frames(1);
    }
}
