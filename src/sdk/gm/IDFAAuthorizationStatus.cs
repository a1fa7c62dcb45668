namespace TavrinGM;

/// <summary>The user's decision on tracking; NotNecessary where the platform never asks.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
