namespace TavrinNavigation;

/// <summary>A popup's parameters. Two are equal when their content types are.</summary>
public class PopupParams : ContentParams
{
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>May open over a panel that bars it.</summary>
    public bool ForceShow { get; set; }

    /// <summary>Set by the manager when the popup opens, for the view's use.</summary>
    public int SortingOrder { get; set; }

    public override bool Equals(object? obj) =>
        obj is PopupParams other && (ReferenceEquals(this, other) || ContentType == other.ContentType);

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
