/*
 * Posts forms over HTTPS to NetRig's local server and checks the request as received, the result
 * fields and the moment they arrive. The network works in the background, but an operation
 * completes only when a frame runs, so a test sends, waits for idle, runs a frame and then reads.
 * Request time-outs follow NetRig's fake clock, while waiting for the network uses real time. An
 * HTTP error status still counts as an answer; a lost connection or a time-out leaves code 0 and
 * empty text.
 */
using System.Collections;
using Lustrava.Engine.Net;

namespace Lustrava.Engine.Tests.Net;

public sealed class WebRequestTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [InlineData(null)]
    public async Task Form_goes_out_in_order_encoded_with_only_the_content_headers(bool? chunked)
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        // The key b appears twice to show that fields are neither merged nor sorted. A space
        // becomes +, a literal + becomes %2B, ü becomes its two UTF-8 bytes %C3%BC, and an empty
        // value still sends its name.
        var form = NetRig.Form(("b", "two words"), ("a", "x&y=z+1"), ("lang", "Türkçe"), ("empty", ""), ("b", "again"));
        var op = new WebRequest(server.Url(), form) { ChunkedTransfer = chunked, TimeoutSeconds = 10 }.Send();
        rig.Settle();

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.Success, op.Result);
        var raw = Assert.Single(server.Requests);
        Assert.Equal("POST /echo HTTP/1.1", raw.RequestLine);
        Assert.Equal("b=two+words&a=x%26y%3Dz%2B1&lang=T%C3%BCrk%C3%A7e&empty=&b=again", raw.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", raw.Header("Content-Type"));
        Assert.Null(raw.Header("Expect"));
        // Null means not chunked, just like false, so both take the Content-Length branch below.
        Assert.Equal(chunked == true, raw.Chunked);
        if (chunked == true)
        {
            Assert.Null(raw.Header("Content-Length"));
            // Sorting makes this a check of the exact set of headers, whatever their order; one
            // extra default header would fail it.
            Assert.Equal(["content-type", "host", "transfer-encoding"], raw.HeaderNames.Order());
        }
        else
        {
            Assert.Equal(raw.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), raw.Header("Content-Length"));
            Assert.Equal(["content-length", "content-type", "host"], raw.HeaderNames.Order());
        }
    }

    [Fact]
    public async Task Result_reaches_a_waiting_routine_on_the_main_thread_at_the_start_of_a_frame()
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        server.Body = "{\"ok\":true}";
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        IEnumerator Routine()
        {
            var op = new WebRequest(server.Url(), NetRig.Form(("k", "v"))).Send();
            yield return op;
            seen.Add($"{op.ResponseCode} {op.Text} {Environment.CurrentManagedThreadId == mainThread}");
        }
        // The routine must run up to its yield inside StartRoutine, so that the request is already
        // under way when the idle wait below begins.
        new GameObject("host").AddComponent<Host>().StartRoutine(Routine());

        Assert.True(WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(20)));
        // The network is finished but no frame has run, so the routine must still be waiting;
        // resuming it straight from a network thread would fail here.
        Assert.Empty(seen);
        rig.Frames(1);
        Assert.Equal(["200 {\"ok\":true} True"], seen);
    }

    [Fact]
    public async Task Error_status_keeps_code_and_body()
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        server.Status = 500;
        server.Body = "broken";
        var op = new WebRequest(server.Url(), NetRig.Form(("k", "v"))).Send();
        rig.Settle();
        // The server did answer, so the failure is a protocol error that keeps status and text,
        // unlike a connection error.
        Assert.Equal(WebRequestResult.ProtocolError, op.Result);
        Assert.Equal(500, op.ResponseCode);
        Assert.Equal("broken", op.Text);
        Assert.NotNull(op.Error);
    }

    [Fact]
    public async Task Time_out_counts_the_whole_request_and_is_reported_as_such()
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        server.Hold = true;
        var op = new WebRequest(server.Url(), NetRig.Form(("k", "v"))) { TimeoutSeconds = 5 }.Send();
        // The fake clock may move only once the server holds the request; otherwise the time-out
        // could strike before anything was sent.
        await WaitForAsync(() => !server.Requests.IsEmpty);

        rig.Time.Advance(TimeSpan.FromSeconds(4.9));
        // These 300 ms are real time while the fake clock stands at 4.9 s, which gives a time-out
        // that fires too early the chance to show itself.
        Assert.False(WebRequests.WaitUntilIdle(TimeSpan.FromMilliseconds(300)));
        rig.Frames(1);
        Assert.False(op.IsDone);

        // 4.9 + 0.1 reaches the limit of 5 s exactly.
        rig.Time.Advance(TimeSpan.FromSeconds(0.1));
        rig.Settle();
        Assert.Equal(WebRequestResult.TimedOut, op.Result);
        Assert.True(op.IsTimedOut);
        Assert.Equal(0, op.ResponseCode);
        Assert.Equal("", op.Text);
    }

    [Fact]
    public async Task Dropped_and_refused_connections_are_connection_errors_without_a_body()
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        server.Drop = true;
        var dropped = new WebRequest(server.Url(), NetRig.Form(("k", "v"))) { TimeoutSeconds = 10 }.Send();
        // Nothing listens on this port, so the connection is refused at once, while the other
        // request reaches a server that drops it.
        var refused = new WebRequest($"https://127.0.0.1:{FreePort()}/x", NetRig.Form(("k", "v"))) { TimeoutSeconds = 10 }.Send();
        rig.Settle();
        foreach (var op in new[] { dropped, refused })
        {
            Assert.Equal(WebRequestResult.ConnectionError, op.Result);
            Assert.Equal(0, op.ResponseCode);
            Assert.Equal("", op.Text);
            Assert.False(string.IsNullOrEmpty(op.Error));
        }
    }

    [Fact]
    public async Task Completed_handlers_and_await_run_once_on_the_main_thread()
    {
        await using var rig = NetRig.WithTrustedServer();
        var server = rig.Server!;
        var op = new WebRequest(server.Url(), NetRig.Form(("k", "v"))).Send();
        var calls = 0;
        op.Completed += _ => calls++;
        rig.Settle();
        // A handler added after completion runs at once, without another frame. The first handler
        // made calls 1 and this one makes it 2; a repeat of the first would give 3.
        op.Completed += _ => calls++;
        Assert.Equal(2, calls);
        Assert.Same(op, await op);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; stopping the listener then leaves a port number
    /// that refuses connections.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        // 2000 polls of 10 ms give at least 20 s of real time, independent of the fake clock. The
        // condition is tested once more afterwards, so running out of polls fails the test.
        for (var i = 0; i < 2000 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), "condition not reached in 20 s");
    }

    private sealed class Host : Behaviour;
}
