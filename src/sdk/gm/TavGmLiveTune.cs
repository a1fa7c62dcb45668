/*
 * Runs a feedback loop between measured frame rates and the quality setting. Start-up goes from
 * OnGmInitialized to LoadConfig, which takes a stored setting, or when online the server's, and
 * otherwise falls back to QuickTune. From there TakeSnapshot and ApplyResult are called in turn:
 * the sampler's callback shifts the last two frame rates, and ApplyResult compares them and either
 * moves the setting through SetQualitySetting or ends the search in SetFinalQualitySetting.
 * _waitingForApplyResult keeps the two calls alternating, and _previousSamples ends the search
 * when it comes back to a setting already measured.
 */
using System.Collections;
using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Net;
using Lustrava.Engine.Storage;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;
using Lustrava.GmProtocol;
using Lustrava.Engine.Platform;

namespace TavrinGM;

/// <summary>
/// Picks the rendering quality (1 lowest to 10 highest) from measured frame rates and applies it
/// through <see cref="QualitySettingsApplied"/> (the controller scales the scene's resolution) and
/// the target frame rate. The final setting is stored, reused on later launches and reported.
/// A setting may also come from the server's initialization answer.
/// </summary>
public class TavGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";
    public const string PerformancePath = TrackerPaths.Performance;
    public const int QuickTuneSamples = 30;
    public const int QuickTuneRate = 15;

    /// <summary>
    /// -1 until the stored switch is first read, then 0 or 1.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source;
    /// <summary>
    /// The setting taken from the store, the server or the forced option. It stays 0 when none was
    /// given, so a tuned result (1 to 10) then differs from it and counts as Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    /// <summary>
    /// Frame rate by quality setting; Record keeps the first measurement of each setting.
    /// </summary>
    private readonly Dictionary<int, float> _previousSamples = [];
    private readonly TavGmFpsSampler _fpsSampler = new();
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    /// <summary>
    /// Both snapshot rates are -1 until measured. ApplyResult tests the previous one for a negative
    /// value to tell a first snapshot from a real comparison.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    private bool _waitingForApplyResult;
    /// <summary>
    /// Set when a stored or server setting was applied without measuring; ApplyResult then needs
    /// two snapshots before it judges the setting.
    /// </summary>
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private readonly int _minInitialFpsLimit = 20;
    private bool _destroyed;

    internal TavGmLiveTune()
    {
        if (ForcedQualitySetting is { } forced)
        {
            // Forced for this run: applied on the first frames, never tuned, stored or reported.
            CoroutineController.DoAfterFixedUpdate(() => ApplyForced(forced));
            // OnGmInitialized is not registered on this path, so
            // _isLiveTuneEnabledFromGameSettings stays false and CanBeTuned turns down later
            // calls. The option has to be set before construction to take effect.
            return;
        }
        TavGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Raised each time a setting is applied, with the setting.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised once a final setting is chosen: setting, final frame rate, source.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>A setting the app forces for one run (the --quality option); null tunes as usual.</summary>
    public static int? ForcedQualitySetting
    {
        get => ForcedSlot.Value.Value;
        set => ForcedSlot.Value.Value = value;
    }

    /// <summary>
    /// The box gives the setter something to write into, so the slot can hold a null setting and
    /// change it later.
    /// </summary>
    private static readonly ContextSlot<System.Runtime.CompilerServices.StrongBox<int?>> ForcedSlot = new(static () => new(null));

    public bool IsTuningCompleted { get; set; }

    public TavLog Log { get; } = new("TavGmLiveTune", DebugLevels.Debug);

    public bool IsLiveTuneEnabled
    {
        get
        {
            // With no stored value the local switch counts as on, but the result still needs the
            // game settings' consent, which arrives in OnGmInitialized; until then this is false.
            if (_isLiveTuneEnabled < 0) _isLiveTuneEnabled = Prefs.HasKey(LiveTuneEnabledKey) ? Prefs.GetInt(LiveTuneEnabledKey) : 1;
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    /// <summary>The setting in force.</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>The frame rate aimed at: 60, or 30 on a slow device.</summary>
    public int TargetFps => _targetFps;

    public LiveTuneSource Source => _source;

    public int InitialFps => _initialFps;

    /// <summary>The setting 1..10 that a measured frame rate calls for against a target.</summary>
    public static int CalculateQualitySetting(float fps, int targetFps) =>
        Math.Clamp((int)Math.Round(fps * 9 / targetFps + 1, MidpointRounding.ToEven), 1, 10);

    /// <summary>
    /// Samples for about two seconds (30 samples at 15 a second) and may lower the setting at once
    /// in OnQuickTuneSampled, with no ApplyResult call. If the sampler is already busy it refuses,
    /// and the callback does not run for this call.
    /// </summary>
    public void QuickTune()
    {
        if (!CanBeTuned()) return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSamples, QuickTuneRate, OnQuickTuneSampled);
    }

    /// <summary>
    /// The duration is in seconds: 5 gives 50 samples at 10 a second. A duration below 1 makes the
    /// sampler throw. The result only waits in the fields until ApplyResult is called.
    /// </summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned()) return;
        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, OnSnapshotSampled);
    }

    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        // Here the setting came from the server, so one snapshot has nothing to be compared with.
        // Clearing the flag lets TakeSnapshot run again, and the second snapshot supplies the
        // pair.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;
        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        // Lowers the target at 20 fps or less, or at 40 or less once the setting is already 5 or
        // below. Nothing raises it back to 60, and the display's target follows at the next Apply.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2)) _targetFps = 30;
        var ratio = last / _targetFps;
        // The change since the previous snapshot as a share of the target. After a first snapshot
        // previous is -1, so 40 fps against 60 gives 41/60 = 0.68 and falls through to the "Got
        // better" branch.
        var increase = (double)(last - previous) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, previous, _currentQualitySetting));
        var c = _currentQualitySetting;
        // Halfway between the last two settings, as in a binary search: 10 and 4 give 7.
        // Neighbours can round back to the current one (5 and 4 give 4.5, so 4), which is why the
        // branches below then step by one.
        var mid = (int)Math.Round((_previousQualitySetting + c) * 0.5, MidpointRounding.ToEven);
        if (ratio > 0.9f)
        {
            // A large jump suggests the setting dropped further than needed: from 30 to 58 fps
            // against 60 is a rise of 0.47. The test on previous keeps the -1 of a first snapshot
            // from looking like such a jump.
            if (ratio > 0.95 && increase > 0.3 && previous >= 0)
            {
                Log.Debug("Target FPS is reached. But There was too big difference try higher value");
                SetQualitySetting(mid == c ? c + 1 : mid);
                return;
            }
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(c);
            return;
        }
        // Against a target of 60 this is a change of less than 3 fps, so the last move of the
        // setting brought nothing worth a further one.
        if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + last.ToString(CultureInfo.InvariantCulture));
            SetFinalQualitySetting(c);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == c ? c - 1 : mid);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            // Reads the field again because SetQualitySetting may have settled on the best
            // recorded sample instead of the setting asked for.
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            // The estimate counts only if it is lower than the current setting. At setting 7 with
            // 45 fps against 60 it gives 8, so the setting goes to 6 instead.
            var n = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(n < c ? n : c - 1);
        }
    }

    /// <summary>Starts the performance report of a final setting.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(PerformanceReportRoutine(qualitySetting, initialFps, finalFps), "gmPerformanceReport", overrideIfExists: true);

    /// <summary>
    /// Drops the subscribers and sets the flag that the deferred start-up steps check, since those
    /// may still be queued at this point.
    /// </summary>
    internal void Destroy()
    {
        _destroyed = true;
        QualitySettingsApplied = null;
        TuningCompleted = null;
    }

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        var q = Math.Clamp(qualitySetting, 1, 10);
        // Happens when clamping brings the request back, such as 0 at setting 1. The setting is
        // applied again but not made final, and _previousQualitySetting stays as it was.
        if (q == _currentQualitySetting)
        {
            Apply(q);
            return;
        }
        var finish = false;
        // The requested setting was measured before, so going on could circle. The highest
        // recorded rate wins: with 25 fps at 10 and 50 fps at 4, a request for 10 ends at 4.
        if (_previousSamples.ContainsKey(q))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var best = _previousSamples.First();
            foreach (var sample in _previousSamples)
            {
                if (sample.Value > best.Value) best = sample;
            }
            Log.Debug("## BEST SAMPLE: QualitySetting: " + best.Key.ToString(CultureInfo.InvariantCulture) + ", FPS: " + best.Value.ToString(CultureInfo.InvariantCulture));
            q = best.Key;
            // The final target frame rate, the report and TuningCompleted read this field, so it
            // must match the chosen sample, not the latest snapshot.
            _fpsOnlastSnapshot = best.Value;
            finish = true;
        }
        Log.Debug("Set QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        // Must come before Apply, which overwrites the current setting too.
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = q;
        Apply(q);
        if (finish) SetFinalQualitySetting(q);
    }

    private void OnGmInitialized(IDictionary<string, object?> parameters, TavGmGameSettings settings)
    {
        if (_destroyed) return;
        // Must be set before the check below, which reads it through IsLiveTuneEnabled.
        _isLiveTuneEnabledFromGameSettings = settings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled) return;
        // Taken before any setting is applied, so the initial size is the unscaled one.
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(() => LoadConfig(parameters));
    }

    private void LoadConfig(IDictionary<string, object?> parameters)
    {
        if (_destroyed) return;
        var stored = Prefs.GetInt(QualitySettingKey, -1);
        if (stored >= 0)
        {
            // Set before Apply, so handlers of QualitySettingsApplied already see the tuning as
            // completed. A stored setting also blocks later snapshots through CanBeTuned.
            IsTuningCompleted = true;
            _receivedQualitySetting = stored;
            Log.Debug("Local Config will be applied. QualitySetting: " + stored.ToString(CultureInfo.InvariantCulture));
            Apply(stored);
            _isConfigApplied = true;
            return;
        }
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        if (parameters.TryGetValue(QualitySettingKey, out var remote))
        {
            if (int.TryParse(TavGmHelper.TextOf(remote), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                // A server setting does not complete the tuning: snapshots can still confirm or
                // change it, and it is stored only once final.
                _source = LiveTuneSource.Remote;
                _receivedQualitySetting = value;
                Log.Debug("Received QualitySetting from Server. QualitySetting: " + value.ToString(CultureInfo.InvariantCulture));
                Apply(value);
                _isConfigApplied = true;
                return;
            }
            Log.Error("Server returned MALFORMED QualitySetting");
        }
        else
        {
            Log.Debug("Server did NOT return any QualitySetting");
        }
        QuickTune();
    }

    private void ApplyForced(int setting)
    {
        if (_destroyed) return;
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        IsTuningCompleted = true;
        _receivedQualitySetting = setting;
        Log.Debug("Forced QualitySetting: " + setting.ToString(CultureInfo.InvariantCulture));
        Apply(setting);
    }

    private void OnQuickTuneSampled(float fps)
    {
        Record(fps);
        // Against 60 this means more than 45 fps. The setting stays and tuning remains open, so
        // later snapshots can still refine it.
        if (fps / _targetFps > 0.75)
        {
            Log.Debug("Average FPS: " + fps.ToString(CultureInfo.InvariantCulture) + ", No need to QuickTune!");
            return;
        }
        _initialFps = (int)fps;
        var q = CalculateQualitySetting(fps, _targetFps);
        Log.Debug("QuickTune is finished. Average FPS: " + fps.ToString(CultureInfo.InvariantCulture) + ", QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(q);
    }

    private void OnSnapshotSampled(float fps)
    {
        Log.Debug("## Average FPS: " + fps.ToString(CultureInfo.InvariantCulture));
        Record(fps);
        // Only the first measurement counts as the initial rate, and a QuickTune that lowered the
        // setting has already filled it. The check has to precede the shift below, which
        // overwrites the last rate.
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)fps;
            Log.Debug("Initial FPS: " + _initialFps.ToString(CultureInfo.InvariantCulture));
        }
        _waitingForApplyResult = true;
        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = fps;
    }

    private void Apply(int qualitySetting)
    {
        _currentQualitySetting = Math.Clamp(qualitySetting, 1, 10);
        Application.TargetFrameRate = _targetFps;
        // A refresh-synced display would cap the frame rate the tune measures and aims for.
        Application.VerticalSync = false;
        QualitySettingsApplied?.Invoke(_currentQualitySetting);
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + ", best FPS available: " + _fpsOnlastSnapshot.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(QualitySettingKey, qualitySetting);
        // Replaces the target that Apply set with the rate actually reached, cut to a whole
        // number: 57.8 becomes 57. Only the quality setting is stored, so a later launch starts
        // from the default target again.
        Application.TargetFrameRate = (int)_fpsOnlastSnapshot;
        if (qualitySetting != _receivedQualitySetting) _source = LiveTuneSource.Runtime;
        ReportPerformance(qualitySetting, _initialFps, (int)_fpsOnlastSnapshot);
        TuningCompleted?.Invoke(qualitySetting, (int)_fpsOnlastSnapshot, _source);
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        // A new snapshot would shift the pair of rates before ApplyResult had judged the pending
        // one.
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    private void Record(float fps)
    {
        // Happens when a setting is measured again, for instance by the second snapshot of a
        // server setting; the first value stays.
        if (_previousSamples.ContainsKey(_currentQualitySetting))
        {
            Log.Warning("Sample is ALREADY recorded");
            return;
        }
        _previousSamples.Add(_currentQualitySetting, fps);
    }

    private IEnumerator PerformanceReportRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        // Config is read just below and is taken as present only after initialization. A report
        // that ends here or is rejected is not retried by this routine.
        if (!TavGm.IsInitialized)
        {
            Log.Error("TavGm is NOT Initialized yet!");
            yield break;
        }
        var config = TavGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            TavGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = TavGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + PerformancePath, form) { ChunkedTransfer = false }.Send();
        yield return operation;
        if (operation.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", operation.ResponseCode, operation.Text));
            yield break;
        }
        // A 200 answer alone is not success: the body must also carry a ServerReturnCode of 0, and
        // GetServerResult logs the error otherwise.
        if (TavGmHelper.GetServerResult(operation.Text, out _)) Log.Info("Performance report is sent!");
    }
}
