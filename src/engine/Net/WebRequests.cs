using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using Lustrava.Engine.Timing;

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

    private static readonly object Gate = new();
    private static HttpClient? _client;
    private static CancellationTokenSource _shutdown = new();
    private static int _inFlight;
    private static int _cancelled;

    /// <summary>Requests whose result has not yet been posted to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    private static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= CreateClient();
            }
        }
    }

    internal static WebOperation Send(WebRequest request)
    {
        var operation = new WebOperation(request.Url);
        HttpRequestMessage message;
        try
        {
            message = CreateMessage(request);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Interlocked.Increment(ref _inFlight);
            Post(operation, WebRequestResult.ConnectionError, 0, "Invalid request: " + e.Message, string.Empty);
            return operation;
        }

        var timeout = request.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(request.TimeoutSeconds) : (TimeSpan?)null;
        CancellationToken shutdown;
        lock (Gate) shutdown = _shutdown.Token;
        Interlocked.Increment(ref _inFlight);
        // The time-out counts from now; the whole exchange, name resolution included, runs off the main thread.
        var exchange = new Exchange(operation, message, timeout, shutdown);
        _ = Task.Run(() => RunAsync(exchange));
        return operation;
    }

    /// <summary>
    /// Blocks until every request sent so far has posted its result, or the limit passes.
    /// For tools and tests that step frames faster than the network answers.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (Gate)
        {
            while (_inFlight > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>
    /// Blocks until every request whose time-out has run out (or that was cancelled) has posted
    /// its result, or the limit passes; requests still waiting for their answer are not waited for.
    /// </summary>
    public static bool WaitUntilSettled(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (Gate)
        {
            while (Volatile.Read(ref _cancelled) > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>Cancels every request on its way and drops pooled connections; the next request starts afresh.</summary>
    public static void Reset()
    {
        HttpClient? old;
        CancellationTokenSource oldShutdown;
        lock (Gate)
        {
            old = _client;
            _client = null;
            oldShutdown = _shutdown;
            _shutdown = new CancellationTokenSource();
        }
        oldShutdown.Cancel();
        oldShutdown.Dispose();
        old?.Dispose();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ServerCertificateValidation.Validate;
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
        var result = WebRequestResult.ConnectionError;
        var code = 0;
        string? error = null;
        var text = string.Empty;
        try
        {
            using (message)
            {
                var client = Client;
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
        Post(operation, result, code, error, text, wasCancelled);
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

    private static void Post(WebOperation operation, WebRequestResult result, int code, string? error, string text, bool wasCancelled = false)
    {
        operation.Answer(result, code, error, text);
        MainThread.Post(() => operation.Finish(result, code, error, text));
        if (wasCancelled) Interlocked.Decrement(ref _cancelled);
        Interlocked.Decrement(ref _inFlight);
        lock (Gate) Monitor.PulseAll(Gate);
    }

    /// <summary>One request's message and tokens. A cancellation is counted from the moment it happens,
    /// on whatever thread, so <see cref="WaitUntilSettled"/> never misses a request about to finish.</summary>
    private sealed class Exchange
    {
        private readonly CancellationTokenRegistration _registration;
        private int _cancelled;

        public Exchange(WebOperation operation, HttpRequestMessage message, TimeSpan? timeout, CancellationToken shutdown)
        {
            Operation = operation;
            Message = message;
            Timer = timeout is { } t ? new CancellationTokenSource(t, WallClock.Provider) : new CancellationTokenSource();
            Linked = CancellationTokenSource.CreateLinkedTokenSource(Timer.Token, shutdown);
            _registration = Linked.Token.Register(static state => ((Exchange)state!).MarkCancelled(), this);
        }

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
            if (Interlocked.Exchange(ref _cancelled, 1) == 0) Interlocked.Increment(ref WebRequests._cancelled);
        }
    }
}
