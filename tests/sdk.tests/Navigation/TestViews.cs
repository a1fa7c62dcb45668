using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Engine.UI;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

/// <summary>A panel that reports itself opened when told and records its own calls.</summary>
internal class TestPanel : PanelView
{
    public List<string> Calls { get; } = [];

    /// <summary>Where to note this panel's own steps, if anywhere.</summary>
    public List<string>? Journal { get; set; }

    public bool Success
    {
        get => IsSuccess;
        set => IsSuccess = value;
    }

    public PanelParams? StoredParameters => Parameters;

    public void ReportOpened() => OnOpened();

    protected override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        Calls.Add("Open:" + panelParams.ContentType);
        Journal?.Add(ContentType + ".Open");
    }

    protected override void Close()
    {
        Calls.Add("Close");
        Journal?.Add(ContentType + ".Hide");
        base.Close();
    }
}

internal sealed class OtherPanel : TestPanel
{
}

/// <summary>A main-menu panel with its own class, so one class serves one content type.</summary>
internal sealed class MenuPanel : TestPanel
{
}

internal sealed class TestPopup : PopupView
{
    public List<object?> RestoredWith { get; } = [];

    public static TestPopup WithCloseButton(TestPopup popup)
    {
        var go = new GameObject("CloseButton", popup.Transform);
        go.AddComponent<Image>();
        popup.CloseButton = go.AddComponent<Button>();
        return popup;
    }

    protected override void Restore(object? restoreArgs)
    {
        RestoredWith.Add(restoreArgs);
        base.Restore(restoreArgs);
    }
}

/// <summary>An asynchronous popup whose preparation takes a set time of real time.</summary>
internal sealed class SlowPopup : AsyncPopupView
{
    public float PrepareSeconds { get; set; }

    public int OpenedCount { get; private set; }

    protected override IEnumerator InitializeContent()
    {
        yield return Wait.RealSeconds(PrepareSeconds);
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        OpenedCount++;
    }
}

internal sealed class TestOverlay : OverlayView
{
}

/// <summary>A panel that holds popups back until its own animations end.</summary>
internal sealed class AnimatedPanel : TestPanel, IPanelAnimationsHandler
{
    public bool Finished { get; set; }

    public event Action? AllAnimationsFinished;

    public bool IsAnimationsFinished() => Finished;

    public void FinishAnimations()
    {
        Finished = true;
        AllAnimationsFinished?.Invoke();
    }
}
