namespace TavrinNavigation;

public class PanelParams : ContentParams
{
    public PanelParams()
    {
    }

    public PanelParams(string contentType)
        : base(contentType)
    {
    }

    /// <summary>A member-wise copy: derived fields come along, referenced objects are shared.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
