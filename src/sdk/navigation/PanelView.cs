namespace TavrinNavigation;

/// <summary>A full-screen panel. A game panel overrides <see cref="Open(PanelParams)"/> to fill its
/// content (calling the base first) and calls <see cref="ContentBase.OnOpened"/> when it counts as opened.</summary>
public abstract class PanelView : ContentBase
{
    private PanelParams? _parameters;

    /// <summary>The parameters of the current opening.</summary>
    protected PanelParams? Parameters => _parameters;

    public void OpenPanel(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        _parameters = panelParams;
        Open(panelParams);
    }

    /// <summary>Shows the panel; it raises Opening.</summary>
    protected virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    /// <summary>Hides the panel and reports its close at once.</summary>
    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    public PanelParams? GetParameters() => _parameters?.CreateShallowCopy();
}
