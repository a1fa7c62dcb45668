/*
 * Opens, replaces and closes panels, and refuses to open one while another view is active.
 * ChangePanel is the way to replace a panel: it hands the new opening to CloseAndDo, which runs it
 * after the old panel has closed. Closing a panel has no animation here, since ClosePanel hides
 * the view and calls OnClosed in one go. ContentClosed keeps the closed panel as the previous one.
 */
using System.Globalization;
using TavrinLog;

namespace TavrinNavigation;

/// <summary>Shows exactly one full-screen panel at a time.</summary>
public class PanelManager : ContentManagerBase
{
    public PanelView? PreviousPanelView { get; private set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected internal new TavLog Log { get; } = new("PanelManager", DebugLevels.Info);

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel when none is active; returns it, or nothing.</summary>
    public virtual PanelView? Open(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView is { } active)
        {
            Log.Error(active.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        Log.Debug("Opening Panel: " + panelParams.ContentType);
        // Refuses a defined view of another kind before Initialize runs; a content type without a
        // definition is left to Initialize.
        if (Definitions.TryGetValue(panelParams.ContentType, out var defined) && defined is not null and not PanelView)
        {
            Log.Error(panelParams.ContentType + " is not a panel view!");
            return null;
        }
        if (Initialize(panelParams) is not PanelView panel) return null;
        panel.OpenPanel(panelParams);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>Replaces the active panel: the new one opens one fixed step after the old one closed,
    /// or at once when none is active.</summary>
    public void ChangePanel(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        // Asking for the panel already active does nothing: it is not reopened, and the new
        // parameters are dropped.
        if (ActiveView is { } active && active.ContentType == panelParams.ContentType) return;
        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        // Open tests ActiveView again when the callback runs, so a panel opened in the meantime
        // makes this change fail with a logged error.
        CloseAndDo(() => Open(panelParams));
    }

    public PanelView? GetPanelView(string contentType)
    {
        // An undefined content type throws, while one defined as another kind of view gives null.
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Content type {0} is not defined as a panel!", contentType), nameof(contentType));
        return view as PanelView;
    }

    public override void Close()
    {
        base.Close();
        if (ActivePanelView is not { } panel) return;
        Log.Debug("Closing Panel: " + panel.ContentType);
        panel.ClosePanel();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        // Taken before the base handler, so the record does not depend on what it does to
        // ActiveView.
        if (ActivePanelView is { } panel)
        {
            PreviousPanelView = panel;
            Log.Debug("Panel Closed: " + panel.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
