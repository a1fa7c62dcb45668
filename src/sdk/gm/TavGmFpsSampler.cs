using System.Collections;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;
using TavrinCoroutine;
using TavrinLog;

namespace TavrinGM;

/// <summary>
/// Takes frame-rate samples at a fixed real-time rate, drops those beyond one standard deviation
/// and reports the mean of the rest.
/// </summary>
public sealed class TavGmFpsSampler
{
    public const string SampleRoutineKey = "gmFpsSample";

    private readonly List<float> _snapshots = [];

    public TavLog Log { get; } = new("TavGmFpsSampler", DebugLevels.Info);

    /// <summary>The samples of the running (or last) measurement.</summary>
    public IReadOnlyList<float> Samples => _snapshots;

    /// <summary>Starts a measurement; one already running makes the scheduler refuse this one.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (sampleCount < 1 || sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleCount), "the count and the rate must be positive");
        if (CoroutineController.IsCoroutineRunning(SampleRoutineKey))
        {
            Log.Warning("A sampling is already running; this one is not taken.");
            return;
        }
        _snapshots.Clear();
        CoroutineController.StartCoroutine(SampleRoutine(sampleCount, sampleRate, callback), SampleRoutineKey);
    }

    /// <summary>The population standard deviation of the selected values; 0 for none.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        var values = sequence.Select(selector).ToArray();
        if (values.Length == 0) return 0;
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Length);
    }

    /// <summary>The elements whose value lies within k standard deviations of the mean, in order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        return Iterate();

        IEnumerable<T> Iterate()
        {
            var items = sequence.ToArray();
            if (items.Length == 0) yield break;
            var values = Array.ConvertAll(items, v => selector(v));
            var mean = values.Average();
            var bound = k * Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Length);
            var kept = 0;
            var nearest = 0;
            for (var i = 0; i < items.Length; i++)
            {
                var distance = Math.Abs(values[i] - mean);
                if (distance < Math.Abs(values[nearest] - mean)) nearest = i;
                if (distance > bound) continue;
                kept++;
                yield return items[i];
            }
            // Rounding can put equal values a hair beyond a zero bound; one always stays.
            if (kept == 0) yield return items[nearest];
        }
    }

    private IEnumerator SampleRoutine(int sampleCount, int sampleRate, Action<float> callback)
    {
        var wait = new WaitRealSeconds(1f / sampleRate);
        while (_snapshots.Count < sampleCount)
        {
            yield return wait;
            var frame = Time.UnscaledDeltaTime;
            // Hundredths: a frame time held in single precision must not turn 30 fps into 29.99998.
            if (frame > 0) _snapshots.Add(MathF.Round(1f / frame, 2));
        }
        var mean = (float)SkipOutliers(_snapshots, 1, v => v).Average();
        Log.Info("Average FPS: " + mean.ToString(System.Globalization.CultureInfo.InvariantCulture));
        callback(mean);
    }
}
