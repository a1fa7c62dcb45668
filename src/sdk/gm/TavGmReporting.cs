/*
 * Sends one-off player reports to the tracker server, each as a coroutine that checks
 * TavGm.IsInitialized, builds a form, yields until the request ends and judges the answer.
 * Payments, push tokens and A/B assignments start from public calls, the advertising id from
 * config and authorization events. Push-token and advertising-id reports repeat after a failure
 * and record success in flags on TavGm.Config, which later runs read to avoid sending again;
 * payments and A/B updates are sent once and answer through a callback. Destroy has to be called
 * at the end to detach the event handlers the constructor attached.
 */
using System.Collections;
using System.Globalization;
using Lustrava.Engine.Net;
using Lustrava.Engine.Platform;
using TavrinCoroutine;
using TavrinLog;
using Lustrava.GmProtocol;

namespace TavrinGM;

/// <summary>
/// One-off reports to the GM server: purchases with the server's verdict, the push token, the A/B
/// assignment and the advertising id. It owns the session reporting and forwards the ad layer's
/// impressions to it.
/// </summary>
public sealed class TavGmReporting
{
    public const string PaymentPath = TrackerPaths.Payment;
    public const string PushAttributesPath = TrackerPaths.UpdatePlayerPushAttributes;
    public const string AbTestAttributesPath = TrackerPaths.UpdatePlayerAbTestAttributes;
    public const string AdvertiserIdPath = TrackerPaths.UpdatePlayerAdvertiserId;

    private const string NotInitialized = "Tavrin GM is NOT initialized yet!";

    private IEnumerator? _paymentRoutine;
    private readonly TavGmSessionReporting _tavGmSessionReporting;
    /// <summary>
    /// True while the authorization handler is attached; the handler itself and Destroy both rely
    /// on it to know whether there is still something to detach.
    /// </summary>
    private bool _listensForAuthorization;

    internal TavGmReporting()
    {
        Log = new TavLog("TavGm", DebugLevels.Debug);
        TavGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only an undecided status is worth listening to here. If the player has answered before,
        // the advertising id is reported through OnAdvertisingIdReceived alone.
        if (TavGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            _listensForAuthorization = true;
            TavGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }
        _tavGmSessionReporting = new TavGmSessionReporting();
    }

    public TavLog Log { get; }

    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>Play time and ad impressions.</summary>
    public TavGmSessionReporting SessionReporting => _tavGmSessionReporting;

    /// <summary>
    /// Reports a purchase once the client is initialized; the callback gets the server's verdict
    /// and answer. A payment started while one is on its way is refused and its callback never runs.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, IDictionary<string, object?>?>? callback = null)
    {
        // The receipt check sits inside the deferred action, so even the callback for an empty
        // receipt waits until initialization is done.
        TavGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }
            Log.Debug("Payment is started");
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    /// <summary>Sends the push token once per installation, retrying every 10 s; the OneSignal id is only logged.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        TavGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId), key: PushKey));
    }

    /// <summary>Records the player's A/B test; the callback gets whether the server took it. No retry.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback), key: AbTestKey + NextAbTestKey());

    public void UpdatePlayerAttribution()
    {
    }

    public void SaveAdWatched(ImpressionData impressionData) => _tavGmSessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => _tavGmSessionReporting.SaveAdWatched(adFormat);

    internal void Destroy()
    {
        TavGmConfig.AdvertisingIdReceived -= OnAdvertisingIdReceived;
        if (_listensForAuthorization) TavGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _tavGmSessionReporting.Destroy();
    }

    private const string PushKey = "gmUpdatePushToken";
    private const string AbTestKey = "gmUpdateAbTest";
    private int _abTestCount;

    // A/B updates may overlap; each gets its own key.
    private string NextAbTestKey() => (++_abTestCount).ToString(CultureInfo.InvariantCulture);

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, IDictionary<string, object?>?>? callback)
    {
        if (!TavGm.IsInitialized)
        {
            Log.Error(NotInitialized, "PaymentRoutine");
            yield break;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, price, currency, userInitiated, receipt));
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("isSubscription", isSubscription ? 1 : 0);
        form.AddField("receipt", receipt);
        // Invariant formatting sends 4.99 as "4.99" whatever the device language. An unknown price
        // or currency leaves its field out of the form instead of sending an empty one.
        if (price is { } p) form.AddField("price", p.ToString(CultureInfo.InvariantCulture));
        if (currency is not null) form.AddField("currency", currency);
        form.AddField("userInitiated", userInitiated ? 1 : 0);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + PaymentPath, form).Send();
        Log.Debug("Sending PAYMENT request");
        yield return operation;
        // Any status but 200 gives the callback false and no answer. With 200 the verdict comes
        // from GetServerResult, and a refusal passes on the result it produced, so the caller can
        // look into it. Nothing is retried here; repeating a purchase report is up to the caller.
        if (operation.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", operation.ResponseCode, operation.Text));
            callback?.Invoke(false, null);
            yield break;
        }
        if (TavGmHelper.GetServerResult(operation.Text, out var result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!");
        }
        else
        {
            callback?.Invoke(false, result);
        }
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        // The flag records that a token was sent, not which one, so a different token also stops
        // here once one has been accepted.
        if (TavGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }
        if (!TavGm.IsInitialized)
        {
            Log.Error(NotInitialized, "UpdatePushTokenRoutine");
            yield break;
        }
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("pushToken", pushToken);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + PushAttributesPath, form) { TimeoutSeconds = TavGm.RequestPolicy.ReportTimeoutSeconds }.Send();
        Log.Debug("Token: " + pushToken, "UpdatePushTokenRoutine");
        yield return operation;
        // Status 200 alone is not enough: GetServerResult must accept the body too, otherwise the
        // token counts as unsent and is retried. The A/B and advertising-id reports look at the
        // status only.
        if (operation.ResponseCode == 200 && TavGmHelper.GetServerResult(operation.Text, out _))
        {
            Log.Debug("Push Token is updated successfully");
            TavGm.Config!.IsPushTokenSent = true;
            yield break;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.ResponseCode, operation.Error, operation.Text));
        // The retry goes back through UpdatePushToken with the same arguments, so all the checks
        // above run again. There is no limit on attempts; they go on until the server accepts the
        // token or one of those checks ends the routine.
        CoroutineController.RetryAfter(TavGm.RequestPolicy.RetryIntervalSeconds, () => UpdatePushToken(pushToken, oneSignalId));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        // UpdateAbTestAttributes starts this routine at once instead of waiting for
        // initialization, so callers must call it after the client is initialized. An earlier call
        // ends here without a request and without running the callback.
        if (!TavGm.IsInitialized)
        {
            Log.Error(NotInitialized, "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + AbTestAttributesPath, form) { TimeoutSeconds = TavGm.RequestPolicy.ReportTimeoutSeconds }.Send();
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return operation;
        if (operation.ResponseCode == 200) Log.Debug("AB Test Attributes is updated successfully");
        else Log.Error("AB Test update FAILED!");
        callback?.Invoke(operation.ResponseCode == 200);
    }

    private void OnAdvertisingIdReceived()
    {
        // This waits for the controller, not for the GM client; ReportAdvertisingIdCoroutine does
        // its own waiting for the client.
        TavGmControllerBase.DoAfterInitialized(() =>
        {
            // Passing false respects the flag of an earlier successful report, so the id is not
            // sent twice by this path.
            if (TavGm.Config?.IsFirstSession == true) UpdateAdvertisingId(skipAdvertisingIdUpdated: false);
            else Log.Debug("Not First Session, Skip Advertiser Id Update");
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Only the first status change is handled. Clearing the flag together with the
        // subscription keeps the two in step for Destroy.
        TavGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _listensForAuthorization = false;
        // Passing true sends the id even if one was reported before, so a report made ahead of the
        // player's consent does not block this one.
        if (status == IDFAAuthorizationStatus.Authorized) UpdateAdvertisingId(skipAdvertisingIdUpdated: true);
    }

    /// <summary>
    /// All advertising-id reports share one key, and overrideIfExists lets a new call take over
    /// from one still running, for example when authorization arrives during the first-session
    /// report.
    /// </summary>
    private void UpdateAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated), key: "gmReportAdvertisingId", overrideIfExists: true);

    private IEnumerator ReportAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var config = TavGm.Config;
        var advertisingId = config?.AdvertisingId;
        // A missing id, or one equal to AdvertisingId.Zero, ends the routine with no retry. A null
        // config also ends here, because its id is then null, and that is why config can be used
        // without a null check further down.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == AdvertisingId.Zero) yield break;
        if (!TavGm.IsInitialized)
        {
            Log.Error(NotInitialized, "ReportAdvertisingIdCoroutine");
            // The report is queued as a fresh call, so it reads the config and the id again once
            // the client is ready instead of keeping the values read above.
            TavGm.DoAfterInitialized(() => UpdateAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        if (!skipAdvertisingIdUpdated && config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("advertiserId", advertisingId);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + AdvertiserIdPath, form) { TimeoutSeconds = TavGm.RequestPolicy.ReportTimeoutSeconds }.Send();
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return operation;
        if (operation.ResponseCode == 200)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            // Set only after a 200, so a failed report leaves the flag as it was and the retry is
            // not stopped by it.
            config!.IsAdvertisingIdUpdated = true;
            yield break;
        }
        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // The retry keeps the caller's choice about the flag: a report started by authorization
        // still ignores it on every further attempt.
        CoroutineController.RetryAfter(TavGm.RequestPolicy.RetryIntervalSeconds, () => UpdateAdvertisingId(skipAdvertisingIdUpdated));
    }
}
