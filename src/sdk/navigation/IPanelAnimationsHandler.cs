namespace TavrinNavigation;

/// <summary>A panel whose own animations should finish before a waiting popup covers it.</summary>
public interface IPanelAnimationsHandler
{
    event Action? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
