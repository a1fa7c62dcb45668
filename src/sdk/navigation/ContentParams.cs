namespace TavrinNavigation;

/// <summary>What to open and whom to tell when it opens and closes.</summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType) => ContentType = contentType;

    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called with the view's result when the opened view closes.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called when the opened view reports itself opened.</summary>
    public Action? OpenCallback { get; set; }
}
