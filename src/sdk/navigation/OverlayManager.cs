/*
 * Opens and closes overlay views by content type, through the single active view that the base
 * class holds. Opening checks the kind of the defined view, lets Initialize supply the instance
 * and passes the parameters to its OpenOverlay, which shows it with or without animation. Closing
 * asks the view to close itself, and ContentClosed then records it as the previous overlay.
 */
using System.Globalization;
using TavrinLog;

namespace TavrinNavigation;

/// <summary>Shows one overlay at a time above panels and popups.</summary>
public class OverlayManager : ContentManagerBase
{
    public OverlayView? PreviousOverlayView { get; private set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    protected internal new TavLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>Opens with the default parameters unless an overlay is already shown.</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveView is { } shown)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Can NOT open {0} overlay because {1} is ALREADY active!", contentType, shown.ContentType));
            return null;
        }
        return Open(new OverlayParams(contentType));
    }

    /// <summary>Opens without checking for a shown overlay: callers that must not replace one test
    /// <see cref="ActiveOverlayView"/> first.</summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        Log.Debug("Opening Overlay: " + overlayParams.ContentType);
        // Refuses a defined view of another kind before Initialize runs. A content type without a
        // definition passes this test and is left to Initialize.
        if (Definitions.TryGetValue(overlayParams.ContentType, out var defined) && defined is not null and not OverlayView)
        {
            Log.Error(overlayParams.ContentType + " is not an overlay view!");
            return null;
        }
        if (Initialize(overlayParams) is not OverlayView overlay) return null;
        overlay.OpenOverlay(overlayParams);
        return overlay;
    }

    public OverlayView? GetOverlayView(string contentType) =>
        Definitions.TryGetValue(contentType, out var view) ? view as OverlayView : null;

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } overlay)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        overlay.CloseButtonClicked();
    }

    public override void Close()
    {
        base.Close();
        // With no active overlay only the base close has run, and there is no view to close.
        if (ActiveOverlayView is not { } overlay) return;
        Log.Debug("Closing Overlay: " + overlay.ContentType);
        overlay.CloseOverlay();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        // Read before the base handler runs, so the record does not depend on what that handler
        // does to ActiveView. Without an active overlay the earlier record stays.
        if (ActiveOverlayView is { } overlay)
        {
            PreviousOverlayView = overlay;
            Log.Debug("Overlay Closed: " + overlay.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
