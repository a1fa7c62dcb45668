/*
 * Checks how the server slows down guessing of the admin token. Most tests drive TokenGuard
 * directly with a fake clock, so waits pass when the test advances the time, and a ListLogger
 * records what was logged. They cover separate waits per address, waits that grow, refusals when
 * too many guesses arrive together, and log lines without the token. The last two tests use a
 * running server, for guesses sent in the admin header and for the return path of the console
 * sign-in.
 */
using System.Net;
using System.Text.RegularExpressions;
using Lustrava.GmServer.Admin;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Gm.Tests;

/// <summary>Guessing the admin token: each address waits longer after each wrong token, for every way in.</summary>
public sealed partial class TokenGuardTests
{
    private const string Token = "the-admin-token";
    private static readonly IPAddress Guesser = IPAddress.Parse("10.0.0.7");
    private static readonly IPAddress Other = IPAddress.Parse("10.0.0.8");

    private readonly FakeTimeProvider _time = new();
    private readonly ListLogger _log = new();

    private TokenGuard Guard() => new(Token, _time, _log);

    [Fact]
    public async Task While_a_wrong_token_is_answered_the_same_address_waits_and_others_do_not()
    {
        var guard = Guard();
        // Started but not awaited: the clock stands still, so awaiting the answer here would never
        // end.
        var wrong = guard.CheckAsync(Guesser, "guess-1", "test", CancellationToken.None);

        // Even the right token has to queue behind the wrong one from the same address; otherwise
        // a guesser could learn the result early by sending guesses side by side.
        var right = guard.CheckAsync(Guesser, Token, "test", CancellationToken.None);
        var elsewhere = guard.CheckAsync(Other, Token, "test", CancellationToken.None);

        Assert.Equal(TokenGuard.Verdict.Accepted, await elsewhere);
        Assert.False(wrong.IsCompleted);
        Assert.False(right.IsCompleted);
        // One delay is enough for both: the wrong answer is released, and the waiting right token
        // is then checked and accepted.
        _time.Advance(TokenGuard.FirstDelay);
        Assert.Equal((TokenGuard.Verdict.Wrong, TokenGuard.Verdict.Accepted), (await wrong, await right));
        // Accepted, the address starts again without a wait.
        Assert.True(guard.CheckAsync(Guesser, Token, "test", CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Each_wrong_token_in_a_row_makes_the_next_wait_longer()
    {
        var guard = Guard();
        var waits = new List<TimeSpan>();
        for (var i = 0; i < 6; i++)
        {
            var attempt = guard.CheckAsync(Guesser, "guess-" + i, "test", CancellationToken.None);
            var waited = TimeSpan.Zero;
            var step = TimeSpan.FromMilliseconds(50);
            // Advances in steps of 50 ms and adds them up, so the measured wait is exact to one
            // step. The yield gives continuations released by the clock a chance to run before the
            // next look.
            while (!attempt.IsCompleted)
            {
                _time.Advance(step);
                waited += step;
                await Task.Yield();
            }

            Assert.Equal(TokenGuard.Verdict.Wrong, await attempt);
            waits.Add(waited);
        }

        // Pairs each wait with the one after it: six waits give five pairs, and the second must be
        // longer in every one.
        Assert.All(waits.Zip(waits.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"waits {string.Join(", ", waits)}"));
    }

    [Fact]
    public async Task Guesses_sent_at_once_take_turns_and_the_rest_are_refused()
    {
        var guard = Guard();

        var attempts = Enumerable.Range(0, 40).Select(i => guard.CheckAsync(Guesser, "guess-" + i, "test", CancellationToken.None)).ToList();
        // Counted before the clock moves, so these refusals were given without any waiting.
        var refusedAtOnce = attempts.Count(a => a.IsCompletedSuccessfully && a.Result == TokenGuard.Verdict.TooMany);
        // The log shows how many guesses were really compared with the token, since each such
        // check writes this text.
        var checkedAtOnce = _log.Lines.Count(l => l.Contains(": wrong admin token", StringComparison.Ordinal));
        _time.Advance(TimeSpan.FromMinutes(5));
        // A queued guess may begin its wait after the one before it has ended, so a single jump in
        // time need not finish them all. The clock moves on second by second until all are done,
        // with 200 rounds as the limit.
        for (var i = 0; i < 200 && attempts.Any(a => !a.IsCompleted); i++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            await Task.Yield();
        }

        Assert.True(checkedAtOnce <= 2, $"{checkedAtOnce} guesses were checked at once");
        Assert.True(refusedAtOnce >= 30, $"only {refusedAtOnce} of 40 guesses at once were refused without a check");
        Assert.All(await Task.WhenAll(attempts), v => Assert.NotEqual(TokenGuard.Verdict.Accepted, v));
    }

    [Fact]
    public async Task A_refusal_is_logged_with_the_address_and_never_the_token()
    {
        var guard = Guard();
        var attempt = guard.CheckAsync(Guesser, "secret-guess-123", "a console sign-in", CancellationToken.None);
        _time.Advance(TokenGuard.FirstDelay);
        await attempt;

        // One attempt writes exactly one line, which has to hold the way in and the address while
        // leaving out the token that was tried.
        var line = Assert.Single(_log.Lines);
        Assert.Contains("a console sign-in", line, StringComparison.Ordinal);
        Assert.Contains("10.0.0.7", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-guess-123", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("the-admin-token", true)]
    [InlineData("the-admin-tokeN", false)]
    [InlineData("the-admin-token ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_token_itself_matches(string? given, bool matches) => Assert.Equal(matches, Guard().Matches(given));

    [Fact]
    public async Task Admin_header_guesses_at_once_are_refused_beyond_their_turns()
    {
        // Not declared with await using, because the server has to stop before the remaining
        // guesses are awaited in the finally block.
        var server = await ServerContext.StartAsync();
        var guesses = new List<Task<HttpResponseMessage>>();
        try
        {
            for (var i = 0; i < 16; i++)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, server.Host.BaseUrl + "/admin/fault");
                request.Headers.Add("X-Gm-Admin-Token", "guess-" + i);
                guesses.Add(server.Client.SendAsync(request));
            }

            // This server is not given the fake clock, so a real limit of 30 seconds keeps the
            // test from hanging when no answer comes.
            using var waited = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var tooMany = false;
            var pending = guesses.ToList();
            while (!tooMany && pending.Count > 0)
            {
                // Takes replies in the order they finish, not the order they were sent, because a
                // refusal comes back at once while an earlier guess may still be waiting.
                var done = await Task.WhenAny(pending).WaitAsync(waited.Token);
                pending.Remove(done);
                tooMany = (await done).StatusCode == HttpStatusCode.TooManyRequests;
            }

            Assert.True(tooMany, "no guess among 16 at once was refused as one too many");
            // Looks just at guesses already answered; reading the result of a pending one would
            // block.
            Assert.DoesNotContain(guesses.Where(g => g.IsCompletedSuccessfully), g => g.Result.StatusCode == HttpStatusCode.OK);
        }
        finally
        {
            // The guesses still waiting their turn end with the server.
            await server.DisposeAsync();
            // Awaits every guess, so that replies are disposed and failures are observed. A
            // request cut off by the stopping server ends in one of the two exceptions below,
            // which is expected here.
            foreach (var guess in guesses)
            {
                try
                {
                    (await guess).Dispose();
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }
            }
        }
    }

    /// <summary>
    /// A line break or a letter outside ASCII cannot go into a Location header as it stands, so
    /// these paths must be replaced by a fixed page instead of failing the sign-in.
    /// </summary>
    [Theory]
    [InlineData("/console/players\r\nSet-Cookie: a=b")]
    [InlineData("/console/players\n")]
    [InlineData("/console/pläyers")]
    public async Task A_return_path_that_no_header_can_carry_leads_to_the_players_page(string back)
    {
        await using var server = await ServerContext.StartAsync();
        using var form = await server.Client.GetAsync(server.Host.ConsoleUrl + "sign-in");
        // The sign-in post needs the antiforgery value from the form, so the page is fetched first
        // and the value is cut out of its HTML. It is HTML-decoded before it is sent back.
        var antiforgery = AntiforgeryField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
        using var content = new FormUrlEncodedContent(
            [new("__console_token", WebUtility.HtmlDecode(antiforgery)), new("token", ServerContext.AdminToken), new("return", back)]);

        using var signedIn = await server.Client.PostAsync(server.Host.ConsoleUrl + "sign-in", content);

        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        // The client follows the redirect, so the request attached to the final response shows
        // where the sign-in led.
        Assert.Equal("/console/players", signedIn.RequestMessage!.RequestUri!.AbsolutePath);
    }

    [GeneratedRegex("name=\"__console_token\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();

    private sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checks may finish on different threads, and List does not support concurrent adds.
            lock (Lines)
            {
                // Keeps the finished text with its values filled in, so the tests can search it
                // for an address or a token.
                Lines.Add(formatter(state, exception));
            }
        }
    }
}
