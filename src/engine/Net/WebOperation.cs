using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Net;

/// <summary>
/// A web request on its way. It finishes on the main thread, at the start of a frame; a routine
/// that yields it resumes in that frame. Without an answer (transport failure, time-out)
/// <see cref="ResponseCode"/> is 0 and <see cref="Text"/> is empty.
/// </summary>
public sealed class WebOperation : KeepWaitingInstruction
{
    // A monitor rather than an event handle: nothing to dispose, and only the rare quit-time wait blocks on it.
    private readonly object _gate = new();
    private bool _hasAnswer;
    private Action<WebOperation>? _completed;
    private (WebRequestResult Result, int Code, string? Error, string Text) _answer;

    internal WebOperation(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Why the request failed, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body as text, "" when there was none.</summary>
    public string Text { get; private set; } = string.Empty;

    public bool IsTimedOut => Result == WebRequestResult.TimedOut;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Runs on the main thread when the operation finishes; at once when it already has.</summary>
    public event Action<WebOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>
    /// Blocks the calling (main) thread until the answer is in, at most <paramref name="limit"/>, and
    /// finishes the operation at once. For the rare moment that cannot wait for the next frame, such
    /// as the app quitting. False when the answer did not come in time.
    /// </summary>
    public bool WaitForCompletion(TimeSpan limit)
    {
        if (IsDone) return true;
        if (!BlockingWait.Until(_gate, this, static o => o._hasAnswer, limit)) return false;
        (WebRequestResult, int, string?, string) answer;
        lock (_gate) answer = _answer;
        var (result, code, error, text) = answer;
        Finish(result, code, error, text);
        return true;
    }

    /// <summary>Called on the worker thread before the result is posted to the main thread.</summary>
    internal void Answer(WebRequestResult result, int responseCode, string? error, string text)
    {
        lock (_gate)
        {
            _answer = (result, responseCode, error, text);
            _hasAnswer = true;
            Monitor.PulseAll(_gate);
        }
    }

    internal void Finish(WebRequestResult result, int responseCode, string? error, string text)
    {
        if (IsDone) return;
        Result = result;
        ResponseCode = responseCode;
        Error = error;
        Text = text;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Lets async code await the operation; the continuation runs on the main thread.</summary>
    public readonly struct OperationAwaiter(WebOperation operation) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => operation.IsDone;

        public WebOperation GetResult() => operation;

        public void OnCompleted(Action continuation) => operation.Completed += _ => continuation();
    }
}
