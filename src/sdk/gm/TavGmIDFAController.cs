using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using TavrinLog;

namespace TavrinGM;

/// <summary>
/// The hub for the tracking permission: the status, the persisted request bookkeeping, the remote
/// switches and the events the consent overlay, the session reporting, the reports and the Facebook
/// starter listen to. The question itself is the engine platform's
/// (<see cref="TrackingAuthorization.Platform"/>): where it never asks, the status stays
/// NotNecessary, continuations run at once and no event is raised.
/// </summary>
public static class TavGmIDFAController
{
    private const string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly ContextSlot<State> Slot = new(static () => new State());
    private static readonly TavLog _log = new("TavGmIDFAController", DebugLevels.Debug);

    /// <summary>The user's decision is known.</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
    {
        add => Slot.Value.AuthorizationStatusChanged += value;
        remove => Slot.Value.AuthorizationStatusChanged -= value;
    }

    /// <summary>The game's own overlay should ask first (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated
    {
        add => Slot.Value.CustomUiAuthorizationInitiated += value;
        remove => Slot.Value.CustomUiAuthorizationInitiated -= value;
    }

    /// <summary>The platform's dialog is being shown (atStart, isInitial, requests so far).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
    {
        add => Slot.Value.NativeUiAuthorizationInitiated += value;
        remove => Slot.Value.NativeUiAuthorizationInitiated -= value;
    }

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get
        {
            var state = Slot.Value;
            if (!state.StatusRead)
            {
                state.StatusRead = true;
                var platform = TrackingAuthorization.Platform;
                state.Status = platform.IsAuthorizationNeeded ? (IDFAAuthorizationStatus)platform.Status : IDFAAuthorizationStatus.NotNecessary;
            }
            return state.Status;
        }
        private set
        {
            Slot.Value.StatusRead = true;
            Slot.Value.Status = value;
        }
    }

    public static bool IDFAAuthorizationRequested => Prefs.GetInt(_idfaAuthorizationRequestedKey) == 1;

    public static int IDFAAuthorizationTotalTryCount => Prefs.GetInt(_idfaAuthorizationTotalTryCountKey);

    public static bool IDFAAuthorizationInGameInitialShown => Prefs.GetInt(_idfaAuthorizationInGameInitialShownKey) == 1;

    /// <summary>
    /// Asks for the permission where the platform has one and it is time to ask; the continuation
    /// runs once the request is over (at once where nothing is asked).
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        Slot.Value.Callback = callback;
        if (!IsAuthorizationNeeded() || IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined)
        {
            ExecuteCallback();
            return;
        }
        CreateRemoteVariables();
        if (!Slot.Value.Enabled! || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        var tries = IDFAAuthorizationTotalTryCount + 1;
        Prefs.SetInt(_idfaAuthorizationTotalTryCountKey, tries);
        if (!overrideInterval && !IsTimeToAsk(tries))
        {
            ExecuteCallback();
            return;
        }
        var isInitial = atStart && !IDFAAuthorizationInGameInitialShown;
        if (isInitial) Prefs.SetInt(_idfaAuthorizationInGameInitialShownKey, 1);
        TriggerRequestAuthorization(atStart, isInitial);
    }

    /// <summary>Runs the pending continuation once; the overlay's "later" button ends here.</summary>
    public static void ExecuteCallback()
    {
        var callback = Slot.Value.Callback;
        Slot.Value.Callback = null;
        callback?.Invoke();
    }

    /// <summary>Shows the platform's dialog once per installation; the overlay's "allow" button ends here.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        CreateRemoteVariables();
        if (!Slot.Value.Enabled! || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        // Asked once per installation, also where the platform answers without a question.
        Prefs.SetInt(_idfaAuthorizationRequestedKey, 1);
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }
        Slot.Value.NativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        TrackingAuthorization.Platform.RequestAuthorization(status =>
        {
            IDFAAuthorizationStatus = (IDFAAuthorizationStatus)status;
            _log.Debug("Authorization status: " + IDFAAuthorizationStatus);
            Slot.Value.AuthorizationStatusChanged?.Invoke(IDFAAuthorizationStatus);
            ExecuteCallback();
        });
    }

    public static bool IsAuthorizationNeeded()
    {
        if (TrackingAuthorization.Platform.IsAuthorizationNeeded) return true;
        _log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    // The first try after the threshold asks, then every interval-th try.
    private static bool IsTimeToAsk(int tries)
    {
        var threshold = Math.Max(1, (int)Slot.Value.InitialThreshold!);
        var interval = Math.Max(1, (int)Slot.Value.Interval!);
        return tries >= threshold && (tries - threshold) % interval == 0;
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (Slot.Value.WithCustomUi!) Slot.Value.CustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
        else RequestAuthorization(atStart, isInitial);
    }

    // Only a platform that asks needs the switches.
    private static void CreateRemoteVariables()
    {
        var state = Slot.Value;
        if (state.Enabled is not null) return;
        state.Interval = new RemoteInt("idfaAuthorizationInterval", 3);
        state.InitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        state.Enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        state.WithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    private sealed class State
    {
        public Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
        public Action<bool, bool>? CustomUiAuthorizationInitiated;
        public Action<bool, bool, int>? NativeUiAuthorizationInitiated;
        public RemoteInt? Interval;
        public RemoteInt? InitialThreshold;
        public RemoteBool? Enabled;
        public RemoteBool? WithCustomUi;
        public Action? Callback;
        public bool StatusRead;
        public IDFAAuthorizationStatus Status = IDFAAuthorizationStatus.NotNecessary;
    }
}
