using System.Collections;
using System.Globalization;
using Lustrava.Engine.Routines;
using Lustrava.Engine.UI;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Result;

/// <summary>
/// Stands in for a rewarded video: an overlay that counts down a few seconds of real time and
/// then closes, reporting the video as watched.
/// </summary>
public sealed class RewardedVideoOverlay : OverlayView
{
    public const string OverlayContentType = "RewardedVideoOverlay";

    private Routine? _countdown;

    public int Seconds { get; set; } = 3;

    public Label? CountdownText { get; set; }

    protected override void Open(OverlayParams overlayParams)
    {
        IsSuccess = false;
        base.Open(overlayParams);
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        for (var left = Seconds; left > 0; left--)
        {
            if (CountdownText is not null) CountdownText.Text = string.Format(CultureInfo.InvariantCulture, "Reward in {0}", left);
            yield return new WaitRealSeconds(1f);
        }
        IsSuccess = true;
        _countdown = null;
        Nav.Overlay?.Close();
    }
}
