/*
 * Accepts loopback TCP connections and serves each one in its own task: a TLS handshake, then a
 * loop that parses a request, queues it in Requests and writes the configured answer. Status,
 * Body, Hold and Drop are read again for each request, so a test sets them before sending. One
 * cancellation source, fired by DisposeAsync, ends the accept loop, pending handshakes and held
 * answers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Lustrava.TestKit;

/// <summary>
/// A minimal HTTPS/1.1 server on 127.0.0.1 that records each request byte for byte and answers
/// with a fixed status and body, holds the answer back, or drops the connection.
/// </summary>
public sealed class RawHttpsServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Taken over from the caller: DisposeAsync disposes it, so two servers need two certificate
    /// instances.
    /// </summary>
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public RawHttpsServer(X509Certificate2 certificate)
    {
        _certificate = certificate;
        _listener.Start();
        // The listener asked for port 0, so the number the system picked is known only after Start
        // has bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path = "/echo") => $"https://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "{\"ServerReturnCode\":0}";

    /// <summary>While true, requests are read but never answered.</summary>
    public bool Hold { get; set; }

    /// <summary>While true, the connection is closed right after the request is read.</summary>
    public bool Drop { get; set; }

    /// <summary>TLS handshakes that failed (the client refused the certificate).</summary>
    public int FailedHandshakes;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancelling the token or stopping the listener ends up here; returning lets the
                // accept task finish normally for DisposeAsync to await.
                return;
            }
            // Not awaited, so a held or slow connection does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        await using var tls = new SslStream(client.GetStream());
        try
        {
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
        {
            // Connections shake hands in parallel, hence the interlocked add. A handshake cut
            // short by disposal is counted too.
            Interlocked.Increment(ref FailedHandshakes);
            return;
        }
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequest(tls);
                // Null means the client closed the connection, or sent an empty line, where a
                // request line was due.
                if (request is null) return;
                // Queued before Drop and Hold are looked at, so a test can inspect a request that
                // never gets an answer.
                Requests.Enqueue(request);
                if (Drop) return;
                if (Hold)
                {
                    // Keeps the connection open until disposal cancels the wait; the exception is
                    // swallowed below.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(Body);
                // Content-Length counts UTF-8 bytes, not characters ("é" is 2). The connection
                // stays open for more requests, so the client relies on this number to find the
                // end of the answer.
                var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
                await tls.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await tls.WriteAsync(body, _stop.Token);
                await tls.FlushAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<RawRequest?> ReadRequest(Stream stream)
    {
        var line = await ReadLine(stream);
        if (string.IsNullOrEmpty(line)) return null;
        var headers = new List<KeyValuePair<string, string>>();
        while (await ReadLine(stream) is { Length: > 0 } h)
        {
            var colon = h.IndexOf(':');
            headers.Add(KeyValuePair.Create(h[..colon].Trim(), h[(colon + 1)..].Trim()));
        }
        var chunked = headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
            && h.Value.Contains("chunked", StringComparison.OrdinalIgnoreCase));
        var body = new MemoryStream();
        if (chunked)
        {
            while (true)
            {
                // The size is hexadecimal and may carry an extension after a semicolon: "1A;x=y"
                // means 26 bytes.
                var size = Convert.ToInt32((await ReadLine(stream))!.Split(';')[0], 16);
                if (size == 0)
                {
                    // Consumes the empty line after the last chunk; left unread, it would make the
                    // next ReadRequest return null and end the connection.
                    await ReadLine(stream);
                    break;
                }
                body.Write(await ReadExactly(stream, size));
                await ReadLine(stream);
            }
        }
        else if (headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) is { Key: not null } length)
        {
            body.Write(await ReadExactly(stream, int.Parse(length.Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        return new RawRequest(line, headers, body.ToArray(), chunked);
    }

    private static async Task<byte[]> ReadExactly(Stream stream, int count)
    {
        var buffer = new byte[count];
        await stream.ReadExactlyAsync(buffer);
        return buffer;
    }

    /// <summary>
    /// Reads byte by byte so that nothing past the line feed is taken from the stream, since the
    /// body or next request follows directly. Returns an empty string for a blank line, and null
    /// only when the stream ends before any byte was kept.
    /// </summary>
    private static async Task<string?> ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return bytes.Count == 0 ? null : Encoding.ASCII.GetString([.. bytes]);
            if (one[0] == '\n') break;
            if (one[0] != '\r') bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. bytes]);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (OperationCanceledException)
        {
        }
        _certificate.Dispose();
        _stop.Dispose();
    }
}
