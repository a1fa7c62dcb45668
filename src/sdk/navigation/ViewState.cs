namespace TavrinNavigation;

/// <summary>The popup and overlay whose opening or closing the dimming is reacting to; each may be absent.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
