using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// Checks the admin token for every way in (console sign-in, the admin header), one attempt at a
/// time per source address: after a wrong token the next attempt from that address waits, and
/// the wait doubles with each wrong token in a row. Tokens are compared in fixed time whatever
/// their length; refusals are logged, tokens never.
/// </summary>
public sealed class TokenGuard(string adminToken, TimeProvider time, ILogger logger)
{
    public static readonly TimeSpan FirstDelay = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(16);

    /// <summary>An attempt that would wait longer than this is refused at once.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(30);

    // An address without a wrong token for this long starts again from no delay.
    private static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);
    private const int MaxAddresses = 10_000;

    private readonly byte[] _digest = SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
    private readonly ConcurrentDictionary<string, Source> _sources = new(StringComparer.Ordinal);

    public enum Verdict
    {
        Accepted,
        Wrong,
        TooMany,
    }

    /// <summary>Whether <paramref name="given"/> is the token, in fixed time and without any delay.</summary>
    public bool Matches(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _digest);

    /// <summary>
    /// Waits for the address's turn, then checks <paramref name="given"/>; a wrong token is answered
    /// only after its delay. <paramref name="way"/> names the way in for the log.
    /// </summary>
    public async Task<Verdict> CheckAsync(IPAddress? address, string? given, string way, CancellationToken cancel)
    {
        var key = address?.ToString() ?? "unknown";
        var source = _sources.GetOrAdd(key, _ => new Source());
        TimeSpan wait;
        lock (source)
        {
            var now = time.GetUtcNow();
            if (source.Failures > 0 && now - source.LastFailure > Forget)
            {
                source.Failures = 0;
            }

            var turn = source.NextTurn > now ? source.NextTurn : now;
            wait = turn - now;
            if (wait > MaxWait)
            {
                logger.LogWarning("Refused {Way} from {Address}: too many wrong admin tokens, {Failures} in a row", way, key, source.Failures);
                return Verdict.TooMany;
            }

            // Attempts at once from one address take turns, each as far apart as a wrong one would be.
            source.Waiting++;
            source.NextTurn = turn + Delay(source.Failures + source.Waiting - 1);
        }

        try
        {
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, time, cancel);
            }
        }
        finally
        {
            lock (source)
            {
                source.Waiting--;
            }
        }

        var matches = Matches(given);
        TimeSpan penalty;
        int failures;
        lock (source)
        {
            var now = time.GetUtcNow();
            if (matches)
            {
                source.Failures = 0;
                if (source.Waiting == 0)
                {
                    source.NextTurn = now;
                }

                return Verdict.Accepted;
            }

            failures = ++source.Failures;
            source.LastFailure = now;
            penalty = Delay(failures);
            if (now + penalty > source.NextTurn)
            {
                source.NextTurn = now + penalty;
            }
        }

        logger.LogWarning("Refused {Way} from {Address}: wrong admin token, {Failures} in a row", way, key, failures);
        Prune();
        await Task.Delay(penalty, time, cancel);
        return Verdict.Wrong;
    }

    /// <summary>No wait for no wrong tokens; then 250 ms, doubling up to 16 s.</summary>
    public static TimeSpan Delay(int failures) => failures <= 0
        ? TimeSpan.Zero
        : TimeSpan.FromTicks(Math.Min(MaxDelay.Ticks, FirstDelay.Ticks << Math.Min(failures - 1, 20)));

    private void Prune()
    {
        if (_sources.Count <= MaxAddresses)
        {
            return;
        }

        var now = time.GetUtcNow();
        foreach (var (key, source) in _sources)
        {
            lock (source)
            {
                if (source.Waiting == 0 && source.NextTurn < now && now - source.LastFailure > Forget)
                {
                    _sources.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Source
    {
        public int Failures { get; set; }

        public int Waiting { get; set; }

        public DateTimeOffset NextTurn { get; set; }

        public DateTimeOffset LastFailure { get; set; }
    }
}
