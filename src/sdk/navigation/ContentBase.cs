using Lustrava.Engine;
using Lustrava.Engine.Tweening;

namespace TavrinNavigation;

/// <summary>
/// A screen that a manager opens. The view sits inactive in the scene until opened; opening
/// activates it, closing deactivates it. A derived view decides when it counts as opened and
/// calls <see cref="OnOpened"/>; its close ends with <see cref="OnClosed"/>.
/// </summary>
public abstract class ContentBase : Behaviour
{
    /// <summary>Set in the scene; overwritten from the parameters at each opening.</summary>
    public string ContentType { get; set; } = string.Empty;

    public Action<bool>? CloseCallback { get; set; }

    public Action? OpenCallback { get; set; }

    /// <summary>The parameters of the current opening.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>The running scale animation, killed before another starts.</summary>
    internal Tween Animation { get; set; }

    public event Action? Opened;

    public event Action<bool>? Closed;

    public event Action? Opening;

    /// <summary>The result the view reports when it closes.</summary>
    protected bool IsSuccess { get; set; }

    protected void Initialize(ContentParams contentParams)
    {
        ArgumentNullException.ThrowIfNull(contentParams);
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    protected virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    protected void InternalActivateContent()
    {
        GameObject.SetActive(true);
        Opening?.Invoke();
    }

    protected void OnOpening() => Opening?.Invoke();

    protected virtual void Close() => GameObject.SetActive(false);

    protected virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    protected virtual void OnClosed()
    {
        // The callback of this opening, even if a listener reopens the view meanwhile.
        var callback = CloseCallback;
        var isSuccess = IsSuccess;
        Closed?.Invoke(isSuccess);
        callback?.Invoke(isSuccess);
    }
}
