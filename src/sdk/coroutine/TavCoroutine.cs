using System.Collections;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Routines;

namespace TavrinCoroutine;

/// <summary>One keyed routine: it runs inside a wrapper that makes stopping and completion reporting possible.</summary>
public sealed class TavCoroutine
{
    private readonly IEnumerator? _routine;
    private bool _running;
    private bool _stopped;
    private bool _completed;

    public TavCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null)
    {
        Key = key;
        _routine = routine;
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends, with isStopped.</summary>
    public event Action<TavCoroutine, bool>? Finished;

    public Action<bool>? Callback { get; }

    public string Key { get; }

    public bool Running => _running;

    internal bool IsStopped => _stopped;

    /// <summary>True once the wrapper has ended and reported it.</summary>
    internal bool IsCompleted => _completed;

    public void Start()
    {
        _running = true;
        var handle = CoroutineWorker.Instance.StartRoutine(Wrapper());
        // The wrapper cannot report its own end when the host ends it early (an exception in the
        // wrapped routine, the host destroyed): the handle's end catches those cases.
        if (handle.IsRunning) handle.Ended += OnHandleEnded;
        else OnHandleEnded(handle);
    }

    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator Wrapper()
    {
        yield return null;
        while (_running)
        {
            if (_routine is null || !_routine.MoveNext())
            {
                _running = false;
                break;
            }
            yield return _routine.Current;
        }
        Complete();
    }

    private void OnHandleEnded(Routine handle)
    {
        handle.Ended -= OnHandleEnded;
        if (_completed) return;
        // Ended without reaching its end: report it as stopped, since the rest never ran.
        _running = false;
        _stopped = true;
        Complete();
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        if (Callback is not null)
        {
            try
            {
                Callback(_stopped);
            }
            catch (Exception ex)
            {
                // The registry must still learn of the end, or the key would stay taken forever.
                EngineLog.Exception(ex);
            }
        }
        Finished?.Invoke(this, _stopped);
    }
}
