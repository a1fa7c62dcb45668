/*
 * Builds the overlay inactive and returns its RewardedVideoOverlay component, which runs the
 * countdown once opened and writes the remaining seconds into the label made here.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Result;

/// <summary>Builds the stand-in video: a dark full-screen overlay with a caption and a countdown.</summary>
public static class RewardedVideoOverlayView
{
    public static RewardedVideoOverlay Build(Transform parent)
    {
        var root = Ui.Stretched(parent, "RewardedVideoOverlay", active: false);
        var screen = Ui.Box(root.Transform, "Screen", Color.FromHex("#101820").WithAlpha(0.94f));
        screen.Fill();
        Ui.CentredText(root.Transform, "Caption", "REWARDED VIDEO", 84, Color.White, new Vector2(900, 120), new Vector2(0, -120));
        var countdown = Ui.CentredText(root.Transform, "Countdown", "Reward in 3", 64, Ui.Gold, new Vector2(800, 100), new Vector2(0, 40));
        var overlay = root.AddComponent<RewardedVideoOverlay>();
        // Without this link the countdown would still run and close the overlay, but the label
        // would keep its initial text.
        overlay.CountdownText = countdown;
        return overlay;
    }
}
