namespace TavrinNavigation;

/// <summary>Parameters of a popup that prepares its content before it shows.</summary>
public class AsyncPopupParams : PopupParams
{
    public AsyncPopupParams(
        string contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType)) LoadingOverlayContentType = loadingOverlayContentType;
    }

    /// <summary>Takes the content type, navigation type and force-show flag; not the callbacks.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base((popupParams ?? throw new ArgumentNullException(nameof(popupParams))).ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }

    /// <summary>Time limit for preparing the content; -1 means none.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;
}
