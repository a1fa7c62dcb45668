namespace TavrinNavigation;

/// <summary>Where a popup registration waits.</summary>
public enum NavigationType : byte
{
    /// <summary>At the back of the line.</summary>
    Queue = 0,

    /// <summary>At the front.</summary>
    Stack = 1,
}
