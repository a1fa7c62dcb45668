using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using Lustrava.Engine.Timing;
using Lustrava.Engine.Platform;
namespace Lustrava.Engine.Net;

/// <summary>
/// Sends web requests over one shared HTTP client. Each request gets its own time-out through a
/// linked cancellation token; every result is handed to the main thread through
/// <see cref="MainThread.Post"/>. Server certificates go through <see cref="ServerCertificateValidation"/>.
/// </summary>
public static class WebRequests
{
    /// <summary>Largest answer body read; a longer one fails the request.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Requests whose result has not yet been posted to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref Slot.Value.InFlight);

    internal static WebOperation Send(WebRequest request)
    {
        // The exchange runs on pool threads: it takes its context's state and main-thread queue along.
        var state = Slot.Value;
        var mainThread = MainThread.Queue;
        var operation = new WebOperation(request.Url);
        HttpRequestMessage message;
        try
        {
            message = CreateMessage(request);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Interlocked.Increment(ref state.InFlight);
            Post(state, mainThread, operation, WebRequestResult.ConnectionError, 0, "Invalid request: " + e.Message, string.Empty);
            return operation;
        }

        var timeout = request.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(request.TimeoutSeconds) : (TimeSpan?)null;
        CancellationToken shutdown;
        HttpClient client;
        lock (state.Gate)
        {
            shutdown = state.Shutdown.Token;
            client = state.Client ??= CreateClient(ServerCertificateValidation.Current);
        }
        Interlocked.Increment(ref state.InFlight);
        // The time-out counts from now; the whole exchange, name resolution included, runs off the main thread.
        var exchange = new Exchange(state, mainThread, client, operation, message, timeout, shutdown);
        _ = Task.Run(() => RunAsync(exchange));
        return operation;
    }

    /// <summary>
    /// Blocks until every request sent so far has posted its result, or the limit passes.
    /// For tools and tests that step frames faster than the network answers.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan limit)
    {
        var state = Slot.Value;
        return BlockingWait.Until(state.Gate, state, static s => Volatile.Read(ref s.InFlight) == 0, limit);
    }

    /// <summary>
    /// Blocks until every request whose time-out has run out (or that was cancelled) has posted
    /// its result, or the limit passes; requests still waiting for their answer are not waited for.
    /// </summary>
    public static bool WaitUntilSettled(TimeSpan limit)
    {
        var state = Slot.Value;
        return BlockingWait.Until(state.Gate, state, static s => Volatile.Read(ref s.Cancelled) == 0, limit);
    }

    /// <summary>Cancels every request on its way and drops pooled connections; the next request starts afresh.</summary>
    public static void Reset() => Slot.Value.Restart();

    private static HttpClient CreateClient(ServerCertificateValidation.Trust trust)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Connections are opened outside the request's flow: the client keeps its context's trust.
        handler.SslOptions.RemoteCertificateValidationCallback = trust.Validate;
        handler.SslOptions.EnabledSslProtocols = SslProtocols.None;
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    private static HttpRequestMessage CreateMessage(WebRequest request)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException("Only http and https URLs can be requested.");
        var content = new ByteArrayContent(request.Form.Encode());
        content.Headers.ContentType = new MediaTypeHeaderValue(WebForm.ContentType);
        var message = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = content,
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        message.Headers.ExpectContinue = false;
        if (request.ChunkedTransfer == true)
        {
            message.Headers.TransferEncodingChunked = true;
            // A chunked body carries no length.
            content.Headers.ContentLength = null;
        }
        else if (request.ChunkedTransfer == false)
        {
            message.Headers.TransferEncodingChunked = false;
        }
        return message;
    }

    private static async Task RunAsync(Exchange exchange)
    {
        var (operation, message, timer, linked) = (exchange.Operation, exchange.Message, exchange.Timer, exchange.Linked);
        var client = exchange.Client;
        var result = WebRequestResult.ConnectionError;
        var code = 0;
        string? error = null;
        var text = string.Empty;
        try
        {
            using (message)
            {
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token)
                    .ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                text = body;
                if (response.IsSuccessStatusCode)
                {
                    result = WebRequestResult.Success;
                }
                else
                {
                    result = WebRequestResult.ProtocolError;
                    error = "HTTP/1.1 " + code + " " + response.ReasonPhrase;
                }
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            result = WebRequestResult.TimedOut;
            error = "Request timeout";
        }
        catch (OperationCanceledException)
        {
            error = "Request aborted";
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            error = Describe(e);
        }

        var wasCancelled = await exchange.EndAsync().ConfigureAwait(false);
        Post(exchange.State, exchange.MainThread, operation, result, code, error, text, wasCancelled);
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " " + inner.Message;
        }
        return text;
    }

    private static void Post(State state, ConcurrentQueue<Action> mainThread, WebOperation operation, WebRequestResult result, int code, string? error, string text, bool wasCancelled = false)
    {
        operation.Answer(result, code, error, text);
        MainThread.Post(mainThread, () => operation.Finish(result, code, error, text));
        if (wasCancelled) Interlocked.Decrement(ref state.Cancelled);
        Interlocked.Decrement(ref state.InFlight);
        lock (state.Gate) Monitor.PulseAll(state.Gate);
    }

    /// <summary>One context's client, shutdown signal and counts; a reset of the context cancels what is on its way.</summary>
    private sealed class State : IDisposable
    {
        public readonly object Gate = new();
        public HttpClient? Client;
        public CancellationTokenSource Shutdown = new();
        public int InFlight;
        public int Cancelled;

        public void Restart()
        {
            HttpClient? old;
            CancellationTokenSource oldShutdown;
            lock (Gate)
            {
                old = Client;
                Client = null;
                oldShutdown = Shutdown;
                Shutdown = new CancellationTokenSource();
            }
            oldShutdown.Cancel();
            oldShutdown.Dispose();
            old?.Dispose();
        }

        public void Dispose() => Restart();
    }

    /// <summary>One request's message and tokens. A cancellation is counted from the moment it happens,
    /// on whatever thread, so <see cref="WaitUntilSettled"/> never misses a request about to finish.</summary>
    private sealed class Exchange
    {
        private readonly CancellationTokenRegistration _registration;
        private int _cancelled;

        public Exchange(State state, ConcurrentQueue<Action> mainThread, HttpClient client, WebOperation operation, HttpRequestMessage message, TimeSpan? timeout, CancellationToken shutdown)
        {
            State = state;
            MainThread = mainThread;
            Client = client;
            Operation = operation;
            Message = message;
            Timer = timeout is { } t ? new CancellationTokenSource(t, WallClock.Provider) : new CancellationTokenSource();
            Linked = CancellationTokenSource.CreateLinkedTokenSource(Timer.Token, shutdown);
            _registration = Linked.Token.Register(static state => ((Exchange)state!).MarkCancelled(), this);
        }

        public State State { get; }

        public ConcurrentQueue<Action> MainThread { get; }

        public HttpClient Client { get; }

        public WebOperation Operation { get; }

        public HttpRequestMessage Message { get; }

        public CancellationTokenSource Timer { get; }

        public CancellationTokenSource Linked { get; }

        /// <summary>Stops listening for cancellation; true when the request was cancelled.</summary>
        public async ValueTask<bool> EndAsync()
        {
            await _registration.DisposeAsync().ConfigureAwait(false);
            Linked.Dispose();
            Timer.Dispose();
            return Volatile.Read(ref _cancelled) == 1;
        }

        private void MarkCancelled()
        {
            if (Interlocked.Exchange(ref _cancelled, 1) == 0) Interlocked.Increment(ref State.Cancelled);
        }
    }
}
