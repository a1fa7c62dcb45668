using System.Collections;
using Brenvik.FloatingPoint;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Numbers;

/// <summary>
/// Counts a shown <see cref="ScientificFloat"/> smoothly to a target over a time and writes each step's text.
/// Made on a label, the count runs as a routine of that label, one step per frame with the frame's game-time
/// delta. Made on a bare text sink, whoever owns it calls <see cref="Advance"/> once per frame instead.
/// Either way a count started during a frame takes its first step in the next one.
/// </summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    private Count? _count;
    private Routine? _routine;

    /// <param name="text">The label that shows the value and runs the count.</param>
    /// <param name="value">The value shown; kept as this object, not copied, and changed in place when a count ends.</param>
    /// <param name="formatter">Turns a value into text; <see cref="DefaultFormatter"/> when null.</param>
    public ScientificNumberAnimator(Label text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
        : this(LabelSink(text), value, formatter) => Behaviour = text;

    /// <param name="setText">Writes a text into the label.</param>
    /// <param name="value">The value shown; kept as this object, not copied, and changed in place when a count ends.</param>
    /// <param name="formatter">Turns a value into text; <see cref="DefaultFormatter"/> when null.</param>
    public ScientificNumberAnimator(Action<string> setText, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        ArgumentNullException.ThrowIfNull(setText);
        ArgumentNullException.ThrowIfNull(value);
        SetText = setText;
        Value = value;
        Formatter = formatter ?? DefaultFormatter;
        SetFormat(Formatter);
    }

    /// <summary>Raised when a count ends, and by <see cref="Dispose"/>.</summary>
    public event Action? UpdateComplete;

    /// <summary>The short display form with two decimals.</summary>
    public static ScientificFloatFormatter DefaultFormatter { get; } = static value => value.Beautify(2);

    /// <summary>The component the count routine runs on; null when the owner steps the count itself.</summary>
    public Behaviour? Behaviour { get; }

    public ScientificFloatFormatter Formatter { get; private set; }

    public Action<string> SetText { get; }

    public ScientificFloat Value { get; private set; }

    public bool IsCounting => _count is not null;

    /// <summary>Stores the formatter and shows the current value with it at once.</summary>
    public void SetFormat(ScientificFloatFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Formatter = formatter;
        Show();
    }

    public ScientificFloat GetValue() => Value;

    /// <summary>
    /// Counts from the current value to <paramref name="to"/> over <paramref name="timer"/> seconds of game time,
    /// then runs <paramref name="onComplete"/>. A count still running is dropped, but its completion callback
    /// stays subscribed and runs when this count ends. A time of zero or less ends the count inside this call.
    /// </summary>
    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(to);
        var difference = to - Value;

        Action? handler = null;
        handler = () =>
        {
            UpdateComplete -= handler;
            onComplete?.Invoke();
        };
        UpdateComplete += handler;

        var count = new Count(to, difference, timer);
        _count = count;
        _routine?.Stop();
        _routine = null;
        if (!(count.Remaining > 0f))
        {
            Finish(count);
        }
        else if (Behaviour is not null)
        {
            _routine = Behaviour.StartRoutine(Counting(count));
        }
    }

    /// <summary>Takes one step of the running count with the frame's game-time delta; the label's routine calls it
    /// for an animator made on a label.</summary>
    public void Advance(float dt)
    {
        var count = _count;
        if (count is null)
        {
            return;
        }

        count.Remaining -= dt;
        Value += count.Difference * dt / count.TotalTime;
        Show();

        // The text sink may have started another count; this one is then over.
        if (ReferenceEquals(_count, count) && !(count.Remaining > 0f))
        {
            Finish(count);
        }
    }

    /// <summary>Raises <see cref="UpdateComplete"/>; a running count goes on.</summary>
    public void Dispose() => UpdateComplete?.Invoke();

    private void Finish(Count count)
    {
        Value.Prefix = count.To.Prefix;
        Value.Power = count.To.Power;
        Show();
        if (!ReferenceEquals(_count, count))
        {
            return;
        }

        // Cleared before the listeners run, so a count they start is not forgotten.
        _count = null;
        _routine = null;
        UpdateComplete?.Invoke();
    }

    private void Show() => SetText(Formatter(Value));

    private static Action<string> LabelSink(Label text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return s => text.Text = s;
    }

    private IEnumerator Counting(Count count)
    {
        while (ReferenceEquals(_count, count))
        {
            yield return null;
            Advance(Time.DeltaTime);
        }
    }

    private sealed class Count(ScientificFloat to, ScientificFloat difference, float totalTime)
    {
        public ScientificFloat To { get; } = to;

        public ScientificFloat Difference { get; } = difference;

        public float TotalTime { get; } = totalTime;

        public float Remaining { get; set; } = totalTime;
    }
}
