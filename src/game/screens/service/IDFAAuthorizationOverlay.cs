/*
 * Runs the question from showing to decision. Open counts the showing, subscribes to the
 * authorization status, binds the buttons and starts the glow. "Allow" requests authorization and
 * leaves the overlay open until the status change closes it, while "later" closes it directly and
 * then runs the controller's callback. Both report through ReportDecision, using the flags from
 * the params of the latest Open.
 */
using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using TavrinAnalytics;
using TavrinGM;
using TavrinLog;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// The game's own question before the platform's tracking dialog: "allow" goes on to the dialog,
/// "later" lets the game continue. Each decision is reported once, with how often it was shown.
/// </summary>
public sealed class IDFAAuthorizationOverlay : OverlayView, IDisposable
{
    /// <summary>
    /// Storage key of the show count; changing it would abandon the number stored so far.
    /// </summary>
    private const string _totalShowCountKey = "attOverlayTotalShowCountKey";

    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    /// <summary>
    /// Null when the overlay was opened with plain OverlayParams; both flags then count as false.
    /// </summary>
    private IDFAAuthorizationOverlayParams? _params;
    private Tween _glowTween;
    private Color _initialGlowColor;
    private bool _buttonsBound;
    /// <summary>
    /// Held in a field so that subscribing and unsubscribing use the same delegate. Any status
    /// change closes the overlay, whatever the new status is.
    /// </summary>
    private readonly Action<IDFAAuthorizationStatus> _onStatusChanged;

    private static readonly TavLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    public IDFAAuthorizationOverlay() => _onStatusChanged = _ => CloseOverlay();

    /// <summary>Scene data.</summary>
    public Label? HeaderText { get; set; }

    public Label? DescriptionText { get; set; }

    public Button? LaterButton { get; set; }

    public Button? AllowButton { get; set; }

    /// <summary>Scene data: the light that pulses behind the allow button.</summary>
    public Image? GlowImage { get; set; }

    private static int _totalShowCount
    {
        get => Prefs.GetInt(_totalShowCountKey);
        set => Prefs.SetInt(_totalShowCountKey, value);
    }

    protected override void Awake()
    {
        base.Awake();
        _headerString = new RemoteString("idfaAuthorizationHeader", "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!");
        _descriptionString = new RemoteString("idfaAuthorizationDesc", "97% of users want to see tailored ads.");
        // Remembered before any pulse changes the picture, as the base colour for the tween and
        // for the resets.
        _initialGlowColor = GlowImage?.Color ?? Color.White;
    }

    protected override void Open(OverlayParams overlayParams)
    {
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        // Counts showings, not decisions, so it goes up before either button is pressed.
        _totalShowCount++;
        // Removing first keeps a single subscription even if Open runs twice without a Close
        // between.
        TavGmIDFAController.AuthorizationStatusChanged -= _onStatusChanged;
        TavGmIDFAController.AuthorizationStatusChanged += _onStatusChanged;
        base.Open(overlayParams);
        // The click handlers are not removed on Close, so binding them at each opening would
        // report one click several times. The buttons must therefore be assigned before the first
        // Open.
        if (!_buttonsBound)
        {
            _buttonsBound = true;
            if (LaterButton is not null) LaterButton.Clicked += LaterClicked;
            if (AllowButton is not null) AllowButton.Clicked += AllowClicked;
        }
        // Needed on reopening, because the last decision left both buttons disabled.
        SetButtons(true);
        if (HeaderText is not null && _headerString is not null) HeaderText.Text = _headerString;
        if (DescriptionText is not null && _descriptionString is not null) DescriptionText.Text = _descriptionString;
        if (GlowImage is { } glow)
        {
            // Fades to transparent in 0.6 seconds and back in another 0.6, without end, so it runs
            // until AllowClicked or Close kills it.
            _glowTween = Tweens.To(() => glow.Color, c => glow.Color = c, _initialGlowColor.WithAlpha(0f), 0.6f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(glow).SetUnscaled();
        }
    }

    public void AllowClicked()
    {
        // Stopped before the colour is set, or the running tween would overwrite it.
        _glowTween.Kill();
        if (GlowImage is not null) GlowImage.Color = _initialGlowColor.WithAlpha(1f);
        // Disabled before anything else is started, so a second click can't report another
        // decision while the overlay waits for the status.
        SetButtons(false);
        ReportDecision("Allow");
        TavGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
    }

    public void LaterClicked()
    {
        SetButtons(false);
        ReportDecision("Later");
        // No authorization is requested on this path, so no status change can be relied on to
        // close the overlay.
        CloseOverlay();
        TavGmIDFAController.ExecuteCallback();
    }

    protected override void Close()
    {
        // Unsubscribed first, so a status change during or after closing doesn't ask for another
        // close.
        TavGmIDFAController.AuthorizationStatusChanged -= _onStatusChanged;
        base.Close();
        _glowTween.Kill();
        _glowTween = default;
        if (GlowImage is not null) GlowImage.Color = _initialGlowColor.WithAlpha(1f);
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Lets go of the remote settings it listens to; destroying the overlay does it.</summary>
    public void Dispose()
    {
        TavGmIDFAController.AuthorizationStatusChanged -= _onStatusChanged;
        _headerString?.Dispose();
        _descriptionString?.Dispose();
        _headerString = _descriptionString = null;
    }

    private void SetButtons(bool interactable)
    {
        if (LaterButton is not null) LaterButton.Interactable = interactable;
        if (AllowButton is not null) AllowButton.Interactable = interactable;
    }

    private void ReportDecision(string decision)
    {
        var atStart = _params?.OpenedAtStart ?? false;
        var isInitial = _params?.IsInitial ?? false;
        // The decision and flags are fixed at the click, but the test ids and the show count are
        // read when this callback runs. The ids fall back to 0 without a config.
        TavGm.DoAfterInitialized(() =>
        {
            var id = TavGm.Config?.AbTestId ?? 0;
            var group = TavGm.Config?.AbTestGroup ?? 0;
            var count = _totalShowCount;
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                id, group, decision, atStart, isInitial, count));
            TavAnalyticsController.Report("ATTCustomOverlay", null, new Dictionary<string, object?>
            {
                ["AbTestId"] = id,
                ["AbTestGroup"] = group,
                ["Result"] = decision,
                ["AtStart"] = atStart.ToString(CultureInfo.InvariantCulture),
                ["IsInitial"] = isInitial.ToString(CultureInfo.InvariantCulture),
                ["Count"] = count,
            });
        });
    }
}
