using Lustrava.Engine;

namespace TavrinNavigation;

/// <summary>A scene object drawn above the dimming while one of its content types is shown.</summary>
public sealed class NonBlockedObjectInfo
{
    public Transform? Object { get; set; }

    /// <summary>Its parent when the dimming component was created.</summary>
    public Transform? OriginalParent { get; set; }

    public List<string> ContentTypes { get; set; } = [];
}
