/*
 * Builds the scene that the navigation tests share and lets them move time by hand. The
 * constructor resets the static engine context, creates clock, loop, roots and managers, and
 * subscribes to the managers' events. Tests then add views, call the managers and step frames,
 * while events and log lines collect in Journal. Because the engine context, the log sinks and
 * Nav.TimeProvider are static, a scene must be disposed before another is created.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Microsoft.Extensions.Time.Testing;
using TavrinCoroutine;
using TavrinLog;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

/// <summary>
/// A fresh engine on a manual clock with the three managers, a dimming component and a journal
/// that records manager events and log lines in one order. Wall-clock UTC time moves with the clock.
/// </summary>
internal sealed class NavScene : IDisposable, ILogSink
{
    public NavScene()
    {
        EngineContext.Reset();
        TavLog.IsDebugModeOn = true;
        // Registered before the managers exist, so lines logged during their creation are recorded
        // too. The lists it writes to are filled by initializers, which run before this
        // constructor body.
        EngineLog.AddSink(this);
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        Nav.TimeProvider = Utc;

        var canvasGo = new GameObject("UI");
        canvasGo.AddComponent<Canvas>();
        PanelRoot = new GameObject("Panels", canvasGo.Transform).Transform;
        PopupRoot = new GameObject("Popups", canvasGo.Transform).Transform;
        OverlayRoot = new GameObject("Overlays", canvasGo.Transform).Transform;

        Panels = new GameObject("PanelManager").AddComponent<PanelManager>();
        var popupGo = new GameObject("PopupManager");
        popupGo.AddComponent(new Canvas { SortingOrder = 10 });
        Popups = popupGo.AddComponent<PopupManager>();
        Overlays = new GameObject("OverlayManager").AddComponent<OverlayManager>();
        Watch(Panels, "Panel");
        Watch(Popups, "Popup");
        Watch(Overlays, "Overlay");
        // This event belongs to the popup manager alone and carries no content type, so Watch does
        // not cover it.
        Popups.AllPopupsClosed += () => Journal.Add("Popup.AllPopupsClosed");
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    /// <summary>
    /// A fixed start date keeps results independent of the machine's clock.
    /// </summary>
    public FakeTimeProvider Utc { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public Transform PanelRoot { get; }

    public Transform PopupRoot { get; }

    public Transform OverlayRoot { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    /// <summary>Manager events ("Panel.Opening:A") and log lines ("log:...") in the order they happened.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>
    /// The query is evaluated when enumerated, so a result kept in a variable also shows lines
    /// logged later.
    /// </summary>
    public IEnumerable<string> Logs(LogSeverity severity) =>
        _logs.Where(e => e.Severity == severity).Select(e => e.Text);

    public IEnumerable<string> AllLogs => _logs.Select(e => e.Text);

    /// <summary>
    /// Kept apart from Journal, so a test can clear the journal without losing log lines.
    /// </summary>
    private readonly List<LogEntry> _logs = [];

    /// <summary>Adds the dimming with a background under the popup root, inactive, of the given alpha.</summary>
    public BlackenManager AddDimming(float alpha, params NonBlockedObjectInfo[] nonBlocked)
    {
        var background = new GameObject("Dimming", PopupRoot);
        background.AddComponent<RectTransform>().Stretch();
        var image = background.AddComponent(new Image { Color = Color.Black.WithAlpha(alpha) });
        background.SetActive(false);
        // The references are set before AddComponent attaches the manager, so they are in place
        // for any code that runs on attaching.
        return new GameObject("BlackenManager").AddComponent(new BlackenManager
        {
            PopupRoot = PopupRoot,
            OverlayRoot = OverlayRoot,
            Background = background,
            BackgroundImage = image,
            NonBlockedObjects = [.. nonBlocked],
        });
    }

    public T AddPanel<T>(string contentType) where T : PanelView, new() => AddView<T>(Panels, PanelRoot, contentType);

    public T AddPopup<T>(string contentType) where T : PopupView, new() => AddView<T>(Popups, PopupRoot, contentType);

    public T AddOverlay<T>(string contentType) where T : OverlayView, new() => AddView<T>(Overlays, OverlayRoot, contentType);

    /// <summary>Steps frames of 1/60 s; UTC time moves with the clock.</summary>
    public void Frames(int n, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < n; i++)
        {
            // Both clocks move before the tick, so code run by the loop sees the new time in
            // engine time and in UTC alike.
            Clock.Advance(seconds);
            Utc.Advance(TimeSpan.FromSeconds(seconds));
            Loop.Tick();
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.5 seconds gives 30, 0.51 gives 31. The small subtraction stops
    /// a product such as 30.0000000001 from costing an extra frame.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Steps until the condition holds; the number of frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        // A frame is stepped before the first check, so the result is at least 1 even if the
        // condition already held.
        for (var i = 1; i <= maxFrames; i++)
        {
            Frames(1);
            if (condition()) return i;
        }
        throw new TimeoutException("condition not met in " + maxFrames + " frames");
    }

    public void Write(in LogEntry entry)
    {
        _logs.Add(entry);
        Journal.Add("log:" + entry.Text);
    }

    public void Dispose()
    {
        // The sink goes first, so nothing logged during the reset reaches a finished scene.
        EngineLog.RemoveSink(this);
        EngineContext.Reset();
    }

    /// <summary>
    /// The prefix tells the managers apart: closing popup Shop gives "Popup.Closed:Shop". Tests
    /// compare these strings literally, so changing the format breaks them.
    /// </summary>
    private void Watch(ContentManagerBase manager, string name)
    {
        manager.Opening += t => Journal.Add(name + ".Opening:" + t);
        manager.ActiveViewChanged += t => Journal.Add(name + ".ActiveViewChanged:" + t);
        manager.Opened += t => Journal.Add(name + ".Opened:" + t);
        manager.Closing += t => Journal.Add(name + ".Closing:" + t);
        manager.Closed += t => Journal.Add(name + ".Closed:" + t);
    }

    private static T AddView<T>(ContentManagerBase manager, Transform root, string contentType) where T : ContentBase, new()
    {
        var go = new GameObject(contentType, root);
        go.AddComponent<RectTransform>();
        // The object is inactive before the view is attached, so a new view starts hidden and
        // appears only when its manager opens it.
        go.SetActive(false);
        var view = go.AddComponent(new T { ContentType = contentType });
        manager.AddDefinition(contentType, view);
        return view;
    }
}
