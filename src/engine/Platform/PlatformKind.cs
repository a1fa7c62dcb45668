namespace Lustrava.Engine.Platform;

/// <summary>The kind of system the app runs on.</summary>
public enum PlatformKind
{
    Unknown = 0,
    Windows = 1,
    Linux = 2,
    MacOS = 3,
    Android = 4,
    IOS = 5,
}
