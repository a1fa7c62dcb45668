namespace TavrinFacebook;

/// <summary>What the game uses of the Facebook SDK.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="initialized"/> runs when it is done, <paramref name="hideGame"/> when its screens cover (false) or uncover (true) the game.</summary>
    void Init(Action initialized, Action<bool> hideGame);

    void SetAdvertiserTrackingEnabled(bool enabled);

    void ActivateApp();
}
