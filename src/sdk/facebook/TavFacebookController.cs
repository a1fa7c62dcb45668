using Lustrava.Engine;
using Lustrava.Engine.Timing;
using TavrinGM;
using TavrinLog;

namespace TavrinFacebook;

/// <summary>
/// Starts the Facebook SDK when the app starts, tells it whether advertiser tracking is allowed
/// (waiting for the user's decision where one is pending) and then reports the activation.
/// </summary>
public static class TavFacebookController
{
    private static readonly TavLog Log = new("TavFacebookController", DebugLevels.Debug);
    private static readonly ContextSlot<System.Runtime.CompilerServices.StrongBox<IFacebookSdk>> Slot = new(static () => new(new LoggingFacebookSdk()));

    /// <summary>The SDK driven; the app may set another before it starts the controller.</summary>
    public static IFacebookSdk Sdk
    {
        get => Slot.Value.Value!;
        set => Slot.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Run once at app start, after the first scene has loaded.</summary>
    internal static void Initialize()
    {
        if (Sdk.IsInitialized)
        {
            OnInitialize();
            Log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        Sdk.Init(InitCallback, OnHideGame);
        Log.Debug("Initializing Facebook SDK", "Initialize");
    }

    /// <summary>Starts the SDK; the app's start hook calls it once the first scene is built.</summary>
    public static void Start() => Initialize();

    private static void InitCallback()
    {
        Log.Debug("Facebook initialize result: " + (Sdk.IsInitialized ? "True" : "False"));
        if (Sdk.IsInitialized)
        {
            OnInitialize();
            return;
        }
        Log.Error("Failed to Initialize the Facebook SDK");
    }

    private static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    private static void OnInitialize()
    {
        if (TavGmIDFAController.IsAuthorizationNeeded())
        {
            var status = TavGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                Log.Debug("Wait for authorization!");
                TavGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                return;
            }
            var authorized = status == IDFAAuthorizationStatus.Authorized;
            Log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            Sdk.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            Sdk.SetAdvertiserTrackingEnabled(true);
        }
        ActivateApp();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        TavGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        var authorized = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        Sdk.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }

    private static void ActivateApp()
    {
        Sdk.ActivateApp();
        Log.Info("Facebook activated");
    }
}
