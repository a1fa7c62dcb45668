using Lustrava.Engine.Logging;

namespace TavrinFacebook;

/// <summary>The desktop has no Facebook SDK: this stand-in starts at once and records what it is asked in the log.</summary>
public sealed class LoggingFacebookSdk : IFacebookSdk
{
    public bool IsInitialized { get; private set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action initialized, Action<bool> hideGame)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        IsInitialized = true;
        EngineLog.Message("facebook: initialized (desktop stand-in)");
        initialized();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        EngineLog.Message("facebook: advertiser tracking " + (enabled ? "enabled" : "disabled"));
    }

    public void ActivateApp()
    {
        Activations++;
        EngineLog.Message("facebook: app activated");
    }
}
